using Vorn.Platform;

namespace Vorn;

/// <summary>A short "Link copied" line that shows and fades each time the game's address is copied for sharing.</summary>
public sealed class ShareNotice : Component
{
    public const string Text = "Link copied";

    public Animator? animator;
    public AnimationClip? showClip;
    private Action<string>? onShared;
    private Engine? engine;

    public override void Awake()
    {
        onShared = OnShared;
        engine = Engine;
        engine.Shared += onShared;
    }

    public override void OnDestroy()
    {
        if (engine is not null && onShared is not null)
        {
            engine.Shared -= onShared;
        }
    }

    private void OnShared(string text)
    {
        if (animator is not null && showClip is not null)
        {
            animator.Play(showClip);
        }
    }
}
