using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// What a window shows as soon as it is open, before the font's texture, the engine and the scene are ready: the
/// whole window in a vertical gradient from <paramref name="Top"/> to <paramref name="Bottom"/> (the game gives its
/// theme's background). One shape, so it costs about what clearing the window does; the first frame of the scene
/// follows and draws over all of it.
/// </summary>
public readonly record struct FirstPicture(Rgba Top, Rgba Bottom);
