namespace Galaksi.Engine;

/// <summary>
/// The data folder or one of the store's own files cannot be used as it is (read-only, a folder or a link
/// where a file belongs, a damaged save that cannot be set aside). The message is one line for the player:
/// the file and the cause, and what they can do.
/// </summary>
public sealed class SaveAccessException(string message, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>The first line of an exception's message, without the full stop .NET ends most of them with.</summary>
    public static string Cause(Exception e)
    {
        string m = e.Message;
        int nl = m.IndexOfAny(['\r', '\n']);
        if (nl >= 0) m = m[..nl];
        return m.TrimEnd('.', ' ');
    }

    /// <summary>Why a path holds something other than the file the game keeps there, for a message.</summary>
    public static SaveAccessException NotOurs(string path, FileKind kind, string what) => kind == FileKind.Link
        ? new($"{path} is a link; the game keeps its {what} only as a regular file in the data folder and does not follow links there (move the link away, or choose the folder with --data-dir)")
        : new($"{path} is {FileKinds.Describe(kind)}, not the game's {what}; move it away, or choose another folder with --data-dir");
}
