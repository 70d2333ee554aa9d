using Vorn.Platform.Drawing;
using Vorn.Platform.Scenes;

namespace Vorn.Platform.Input;

/// <summary>
/// Gives the interface its input at the start of a step: queued clicks (by a button's name), the hover under the
/// pointer, and fingers that go down on a control, which press it and click it when lifted over it. A finger the
/// interface takes is no longer a touch of the game.
/// </summary>
internal sealed class InterfaceDispatcher(Scene scene, CanvasLayout layout, GameTime time, InputTape tape)
{
    private readonly Button?[] pressed = new Button?[TouchInput.MaxPointers];
    private readonly List<Button> queuedClicks = new(2);
    private readonly List<bool> queuedFromOutside = new(2);
    private Button? hovered;

    /// <summary>True when a click waits for the next step.</summary>
    public bool HasQueuedClicks => queuedClicks.Count > 0;

    /// <summary>
    /// Clicks a button by its object's name in the next step; false (with the reason) when it would ignore a finger.
    /// A click from outside the game (a script, a test) is input and is recorded; one the game makes itself (a key's
    /// shortcut) follows from recorded input and is not.
    /// </summary>
    public bool Queue(string name, out string reason, bool fromOutside = false)
    {
        var button = scene.FindByName(name)?.GetComponent<Button>();
        if (button is null)
        {
            reason = "no button named " + name;
            return false;
        }

        if (!button.IsShown)
        {
            reason = "button " + name + " is hidden";
            return false;
        }

        if (!button.Interactable)
        {
            reason = "button " + name + " is not interactable";
            return false;
        }

        queuedClicks.Add(button);
        queuedFromOutside.Add(fromOutside);
        reason = string.Empty;
        return true;
    }

    /// <summary>Queues a recorded click: it was made once, so it is made again whether the button is shown or not.</summary>
    internal bool QueueRecorded(string name)
    {
        if (scene.FindByName(name)?.GetComponent<Button>() is not { } button)
        {
            return false;
        }

        queuedClicks.Add(button);
        queuedFromOutside.Add(true);
        return true;
    }

    /// <summary>Runs the queued clicks, then the hover and the fingers of this step; <paramref name="fed"/> while a replay drives the game.</summary>
    public void Dispatch(TouchInput input, bool fed)
    {
        for (var i = 0; i < queuedClicks.Count; i++)
        {
            var b = queuedClicks[i];
            var recorded = fed && queuedFromOutside[i];
            if (b.IsAlive && (recorded || (b.IsShown && b.Interactable)))
            {
                Click(b, queuedFromOutside[i]);
            }
        }

        queuedClicks.Clear();
        queuedFromOutside.Clear();

        var hover = SceneRenderer.HitTest(scene, layout.ScreenToLogical(input.PointerPosition)) as Button;
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
            }

            hovered = hover;
        }

        // A button that cannot be used still knows it is pointed at (it may say why it does nothing); it does not light up.
        if (hovered is not null)
        {
            hovered.IsHovered = true;
        }

        for (var id = 0; id < TouchInput.MaxPointers; id++)
        {
            if (!input.TryGetPointer(id, out var phase, out var position, out var consumed))
            {
                continue;
            }

            var logical = layout.ScreenToLogical(position);
            if (phase == TouchPhase.Began)
            {
                var hit = SceneRenderer.HitTest(scene, logical);
                if (hit is not null)
                {
                    input.Consume(id);
                    if (hit is Button b)
                    {
                        pressed[id] = b;
                        b.IsPressed = true;
                    }
                }
            }
            else if (consumed && pressed[id] is { } b)
            {
                b.IsPressed = phase is TouchPhase.Moved or TouchPhase.Stationary && b.Contains(logical);
                if (phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    pressed[id] = null;
                    b.IsPressed = false;
                    if (phase == TouchPhase.Ended && b.IsAlive && b.IsShown && b.Interactable && b.Contains(logical))
                    {
                        Click(b, fromOutside: true);
                    }
                }
            }
        }
    }

    private void Click(Button b, bool fromOutside)
    {
        if (fromOutside)
        {
            tape.RecordClick(time.StepCount, b);
        }

        b.OnClick.Invoke();
    }
}
