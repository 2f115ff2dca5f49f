namespace Beatline.Platform.Input;

public static class PadKeys
{
    /// <summary>The buttons that tap until the player binds others: every face button and both shoulders.</summary>
    public static readonly Key[] DefaultTaps = { Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadLeftShoulder, Key.PadRightShoulder };

    public static bool IsPad(Key key) => key is >= Key.PadA and <= Key.PadRight;
}
