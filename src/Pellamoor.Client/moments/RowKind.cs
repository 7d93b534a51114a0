using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

/// <summary>The kinds of rows; a row is reused only for its own kind.</summary>
public enum RowKind
{
    Post,
    Comment,
    Footer,
}
