namespace Bowling.Game;

/// <summary>The two separators of the web score service's reply texts.</summary>
public static class WebReply
{
    /// <summary>Between records (a square with a grid fill).</summary>
    public const char RecordSeparator = '\u25A6';

    /// <summary>Between the fields of a record (a medium shade block).</summary>
    public const char FieldSeparator = '\u2592';
}
