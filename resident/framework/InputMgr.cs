using System.Numerics;
using Ostrel.Engine;

/// <summary>Holds the on-screen joystick's input for the game, parks it over a pause and gives it back.</summary>
public class InputMgr : Singleton<InputMgr>
{
    public Vector2 joystickInput;
    private Vector2 autoInput;
    public Action<PointerEventData?>? action;

    public void OnPause()
    {
        autoInput = joystickInput;
        joystickInput = Vector2.Zero;
    }

    public void OnStart()
    {
        if (autoInput.X != 0 || autoInput.Y != 0)
        {
            joystickInput = autoInput;
            autoInput = Vector2.Zero;
        }
    }

    /// <summary>Passes the release on with no event data; a listener must be set.</summary>
    public void OnPointerUp() => action!(null);
}
