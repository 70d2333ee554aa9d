using System.Numerics;
namespace Vorn.Platform.Drawing;

/// <summary>
/// A canvas that can draw a group of calls as one picture: the calls between <see cref="BeginLayer"/> and
/// <see cref="EndLayer"/> are drawn once into a picture of their own, which is then put on the canvas faded and placed
/// as a whole. While only the fade and the placing change, the picture is not drawn again.
/// </summary>
public interface ILayerCanvas : ICanvas
{
    /// <summary>
    /// Starts a group: the calls that follow, under their own transforms, draw the picture in its own pixels. The same
    /// <paramref name="group"/> from frame to frame keeps its picture (a panel opened again finds it drawn). Returns
    /// false when a group cannot start here (one is already open); the calls then draw as usual.
    /// </summary>
    bool BeginLayer(object group);

    /// <summary>
    /// Ends the group: its picture drawn with <paramref name="alpha"/>, its pixels mapped to the window by
    /// <paramref name="placement"/>; of its height only the part <paramref name="revealed"/> shows, growing from the
    /// row at <paramref name="revealFrom"/> (parts of its height from the top). A picture shown in part, or with
    /// <paramref name="inBands"/> shown whole, is put on the canvas in bands of its rows, so that one unrolling and
    /// coming to rest changes only the bands at its edge.
    /// </summary>
    void EndLayer(in Matrix3x2 placement, float alpha, float revealed = 1f, float revealFrom = 0.5f, bool inBands = false);
}
