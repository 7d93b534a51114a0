/*
 * Keeps the gift catalogue in the gifts table: Seed writes it in one transaction, while All and
 * Find map columns to GiftRow by position, so both select lists must keep the order their mappers
 * read.
 */
namespace Pellamoor.LocalService.Storage;

internal sealed record GiftRow(string Id, string Name, double Price, string Thumbnail, string Effect);

/// <summary>The gift catalogue in display order. Any thread.</summary>
internal sealed class GiftStore(Database db)
{
    public List<GiftRow> All() => db.Read(c => Database.Query(c, "SELECT id, name, price, thumbnail, effect FROM gifts ORDER BY sort",
        r => new GiftRow(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetString(4))));

    /// <summary>
    /// A null or empty id gives null without a query, and so does an id with no row.
    /// </summary>
    public GiftRow? Find(string? id) => string.IsNullOrEmpty(id) ? null : db.Read(c => Database.Query(c,
        "SELECT id, name, price, thumbnail, effect FROM gifts WHERE id = $id",
        r => new GiftRow(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetString(4)), null, ("$id", id)).FirstOrDefault());

    /// <summary>
    /// Gifts left out of the list keep their rows and old sort: seeding A, B, C and then C, A
    /// leaves C at 0 and both A and B at 1.
    /// </summary>
    public void Seed(IEnumerable<GiftRow> gifts) => db.InTransaction((c, tx) =>
    {
        var sort = 0;
        foreach (var g in gifts)
        {
            Database.Execute(c, """
                INSERT INTO gifts (id, name, price, thumbnail, effect, sort) VALUES ($id, $n, $p, $th, $e, $s)
                ON CONFLICT(id) DO UPDATE SET name = $n, price = $p, thumbnail = $th, effect = $e, sort = $s
                """, tx, ("$id", g.Id), ("$n", g.Name), ("$p", g.Price), ("$th", g.Thumbnail), ("$e", g.Effect), ("$s", sort++));
        }
    });
}
