using System.Numerics;
using Vorn.Platform;

namespace Vorn.Ui;

/// <summary>Makes a button answer the pointer: it grows a little under the pointer and sinks while pressed.</summary>
public sealed class ButtonFeel : Component, IUpdate, IBusy
{
    public const float HoverScale = 1.06f;
    public const float PressScale = 0.93f;

    /// <summary>How fast the scale follows, per second.</summary>
    public float Speed = 18f;

    private Button? button;
    private float scale = 1f;

    public override void Awake() => button = GetComponent<Button>();

    /// <summary>The scale has not reached what the pointer asks for.</summary>
    public bool IsBusy => button is not null && scale != Target(button);

    public void Update()
    {
        if (button is null)
        {
            return;
        }

        var target = Target(button);
        if (scale == target)
        {
            return;
        }

        var step = MathF.Min(1f, Speed * Time.DeltaTime);
        scale += (target - scale) * step;
        if (MathF.Abs(target - scale) < 0.002f)
        {
            scale = target;
        }

        GameObject.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static float Target(Button b) => !b.Interactable ? 1f : b.IsPressed ? PressScale : b.IsHovered ? HoverScale : 1f;

    /// <summary>Gives every button of the scene that has none its feel.</summary>
    public static void AddToEveryButton(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.GetComponent<Button>() is not null && o.GetComponent<ButtonFeel>() is null)
            {
                o.AddComponent<ButtonFeel>();
            }
        }
    }
}
