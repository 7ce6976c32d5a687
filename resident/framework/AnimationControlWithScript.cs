using Ostrel.Engine;

/// <summary>Authoring aid: outside play it shows an animation state at a chosen point; while playing it is inert.</summary>
public class AnimationControlWithScript : Component
{
    public Animator? animator;
    public string animationName = "YourAnimation";
    public float animationProgress;
    public bool isReversed;

    protected override void OnFrame()
    {
        if (Platform.IsPlaying) return;
        Preview();
    }

    internal void Preview()
    {
        if (animator == null) return;
        if (!animator!.Owner.ActiveInHierarchy) return;
        float t = isReversed ? 1f - animationProgress : animationProgress;
        animator.Play(animationName, -1, t);
        animator.Advance(0f);
    }
}
