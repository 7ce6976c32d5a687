using Ostrel.Engine;

/// <summary>Target of the intro animation's end event; runs the callback the launcher gave it.</summary>
public class AnimationEventEnd : Component
{
    private bool isEnd;
    public Action? action;

    public bool IsEnd => isEnd;

    public void SetAction(Action? callback) => action = callback;

    /// <summary>Called by name from the animation's end event.</summary>
    public void OnEventEnd()
    {
        isEnd = true;
        action?.Invoke();
    }
}
