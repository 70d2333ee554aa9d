/*
 * Holds together the forms in which one of the four ways can be written: name, unit vector, saved
 * arrow direction, angle and step on the grid. Each row of the first theory is converted in both
 * directions, so a form changed on its own fails here. The other tests fix the answers for input
 * that is no way.
 */
using System.Numerics;
using Vorn.Board;

namespace Vorn.Tests;

public class DirectionsTests
{
    [Theory]
    [InlineData("left", Card.ArrowDirection.left, -1, 0, 180f)]
    [InlineData("right", Card.ArrowDirection.right, 1, 0, 0f)]
    [InlineData("up", Card.ArrowDirection.up, 0, 1, 90f)]
    [InlineData("down", Card.ArrowDirection.down, 0, -1, -90f)]
    public void Each_way_has_one_name_vector_saved_direction_angle_and_step(string name, Card.ArrowDirection saved, int dx, int dy, float angle)
    {
        Assert.True(Directions.TryParse(name, out var v));
        Assert.Equal(new Vector2(dx, dy), v);
        Assert.Equal(v, Directions.Of(saved));
        Assert.Equal(saved, Directions.ArrowOf(v));
        Assert.Equal(name, Directions.Name(v));
        Assert.Equal(angle, Directions.Angle(saved));
        // From (2, 1), left gives (1, 1) and up gives (2, 2): y grows upwards.
        Assert.Equal((2 + dx, 1 + dy), Directions.Step((2, 1), v));

        // A vector a rounding away from the unit one is still that way; the platform's equality decides.
        Assert.Equal(saved, Directions.ArrowOf(v + new Vector2(1e-6f, -1e-6f)));
    }

    [Theory]
    [InlineData("Left")]
    [InlineData(" up")]
    [InlineData("none")]
    [InlineData("")]
    public void Names_are_exact(string name) => Assert.False(Directions.TryParse(name, out _));

    [Fact]
    public void A_vector_that_is_no_way_has_no_name_and_no_step()
    {
        // No move, a diagonal, a half step and a double step: both axis and length must fit, and
        // Step otherwise returns the cell it was given.
        foreach (var v in new[] { Vector2.Zero, new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 2f) })
        {
            Assert.Null(Directions.ArrowOf(v));
            Assert.Equal("none", Directions.Name(v));
            Assert.Equal((2, 1), Directions.Step((2, 1), v));
        }

        // A saved value the game does not know points right, as an arrow card draws it.
        Assert.Equal(Directions.Right, Directions.Of((Card.ArrowDirection)7));
        Assert.Equal(0f, Directions.Angle((Card.ArrowDirection)7));
    }
}
