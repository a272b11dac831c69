namespace Velko;

/// <summary>The current player's clipboard (<see cref="Player.Clipboard"/>); empty when no player runs.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => Player.HasCurrent ? Player.Current.Clipboard.Text : "";
        set => Player.Current.Clipboard.Text = value;
    }
}
