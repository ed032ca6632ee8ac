/// <summary>The layers of the UI root, bottom to top; <see cref="None"/> is the root itself.</summary>
public enum UILayer
{
    None = 0,
    Scene = 1,
    Main = 2,
    Joystick = 3,
    Panel = 4,
    Tips = 5,
    Loader = 6,
}
