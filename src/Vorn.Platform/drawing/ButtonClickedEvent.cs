/*
 * Keeps a button's click actions and runs them in the order added.
 */
namespace Vorn.Platform.Drawing;

/// <summary>The listeners of a button's click.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> listeners = new(1);

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        // The count is read afresh each turn, so a listener that adds another has it run in this
        // pass.
        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i]();
        }
    }
}
