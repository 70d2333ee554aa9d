using System.Numerics;

namespace Vorn.Platform.Drawing;

/// <summary>What the drawing code asks of a 2D transform beyond what <see cref="Matrix3x2"/> offers.</summary>
public static class MatrixScale
{
    extension(Matrix3x2 m)
    {
        /// <summary>How much lengths grow on average (the square root of the area factor): the size text is drawn at.</summary>
        public float AverageScale => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
    }
}
