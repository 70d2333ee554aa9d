using Vorn.Platform;

namespace Vorn.Ui.Panels;

/// <summary>
/// A short line that shows and fades: "Score copied" each time the player's score is copied for sharing, and a word
/// that a link could not be opened and its address was copied instead.
/// </summary>
public sealed class ShareNotice : Component
{
    public const string Text = "Score copied";

    public const string NotOpenedText = "Can't open links here: address copied";

    public Animator? Animator;
    public AnimationClip? ShowClip;
    public TextLabel? Label;
    private Action<string>? onShared;
    private Action<string>? onNotOpened;
    private Engine? engine;

    public override void Awake()
    {
        onShared = OnShared;
        onNotOpened = OnNotOpened;
        engine = Engine;
        engine.Desktop.Shared += onShared;
        engine.Desktop.LinkNotOpened += onNotOpened;
    }

    public override void OnDestroy()
    {
        if (engine is not null)
        {
            engine.Desktop.Shared -= onShared;
            engine.Desktop.LinkNotOpened -= onNotOpened;
        }
    }

    private void OnShared(string text) => Show(Text);

    private void OnNotOpened(string address) => Show(NotOpenedText);

    private void Show(string text)
    {
        if (Label is not null)
        {
            Label.Text = text;
        }

        if (Animator is not null && ShowClip is not null)
        {
            Animator.Play(ShowClip);
        }
    }
}
