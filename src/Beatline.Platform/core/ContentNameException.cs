namespace Beatline.Platform;

/// <summary>Thrown for a content name that is malformed or would leave the content folder.</summary>
public sealed class ContentNameException : Exception
{
    public ContentNameException(string message) : base(message) { }
}
