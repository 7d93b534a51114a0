namespace Pellamoor.LocalService.Api;

/// <summary>Page numbers (from 0) and sizes of the paged lists, clamped to what the service serves. Pure; any thread.</summary>
internal static class Paging
{
    public const int MaxPageSize = 100;

    /// <summary>The ledger page asks for 200 entries at once.</summary>
    public const int MaxLedgerPageSize = 200;

    public static (int Page, int Size) Of(int page, int size, int maxSize = MaxPageSize) => (Math.Max(page, 0), Math.Clamp(size, 1, maxSize));

    /// <summary>How many items come before the page; a page far past the end skips everything.</summary>
    public static int Skip(int page, int size) => (int)Math.Min((long)page * size, int.MaxValue);
}
