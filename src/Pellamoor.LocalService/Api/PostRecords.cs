namespace Pellamoor.LocalService.Api;

// The moments' records on the wire. Member order is the wire order; ids travel as text.

internal sealed class PostDto
{
    public string Id { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Nick { get; init; } = "";
    public string Avatar { get; init; } = "";
    public int Sex { get; init; }
    public int Age { get; init; } = 20;
    public string Content { get; init; } = "";
    public List<string> Pictures { get; init; } = [];
    public string City { get; init; } = "";

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long CreateTime { get; init; }
    public int Likes { get; init; }
    public int Comments { get; init; }

    /// <summary>Whether the reader likes the post.</summary>
    public bool Liked { get; init; }
}

internal sealed class PostPageDto
{
    public List<PostDto> List { get; init; } = [];

    /// <summary>Where the next page starts: the id of the last post of this one ("" when empty).</summary>
    public string Cursor { get; init; } = "";
    public bool HasMore { get; init; }
}

internal sealed class CommentDto
{
    public string Id { get; init; } = "";
    public string PostId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Nick { get; init; } = "";
    public string Avatar { get; init; } = "";
    public string Content { get; init; } = "";
    public long CreateTime { get; init; }
}

internal sealed class CommentPageDto
{
    public List<CommentDto> List { get; init; } = [];
    public string Cursor { get; init; } = "";
    public bool HasMore { get; init; }
}
