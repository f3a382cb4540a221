namespace PrismSiege.Platform.Core;

/// <summary>
/// A gamepad's buttons by place, not by the letters printed on them: the face buttons are the
/// bottom (South), right (East), left (West) and top (North) of the right-hand diamond.
/// </summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    Count,
}

/// <summary>Which the player pressed last, the keyboard or a gamepad: the game shows that one's hints.</summary>
public enum InputDevice { Keyboard, Gamepad }
