/*
 * Checks OpaqueDrawOrder.Order, which receives a key and a box for each draw and fills an array
 * with draw indices in the new order. Small hand-written rows pin exact results, including the
 * effect of the slack. A larger random scene then tests the general rules: the result is a
 * permutation, touching pairs keep their order, and equal keys end up closer together.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

/// <summary>
/// Opaque draws of one state are brought together, but a draw never moves past one whose box it
/// touches: there the order can decide which surface shows.
/// </summary>
public sealed class OpaqueDrawOrderTests
{
    /// <summary>Draws written "state@x": a unit box of that state centred at x on the x axis.</summary>
    [Theory]
    [InlineData("A@0 B@2 A@4 B@6", 0f, "A@0 A@4 B@2 B@6")]
    [InlineData("A@0 B@0 A@0", 0f, "A@0 B@0 A@0")]
    [InlineData("A@0 B@3 A@3", 0f, "A@0 B@3 A@3")]
    [InlineData("A@0 B@0.5 A@4", 0f, "A@0 A@4 B@0.5")]
    [InlineData("A@0 B@2 C@1 A@4", 0f, "A@0 A@4 B@2 C@1")]
    [InlineData("A@0 B@1.05 A@2.1", 0f, "A@0 A@2.1 B@1.05")]
    [InlineData("A@0 B@1.05 A@2.1", 0.1f, "A@0 B@1.05 A@2.1")]
    public void DrawsOfOneStateRunTogetherUnlessTheyWouldPassADrawTheyTouch(string draws, float slack, string expected)
    {
        var items = draws.Split(' ');
        var keys = items.Select(d => new Key(d[0])).ToArray();
        // Bounds takes a centre and a full size, so a box at x = 2 reaches from 1.5 to 2.5.
        var bounds = items.Select(d => new Bounds(new Vector3(float.Parse(d[2..], CultureInfo.InvariantCulture), 0f, 0f), Vector3.One)).ToArray();
        var order = new int[items.Length];

        new OpaqueDrawOrder().Order<Key>(keys, bounds, slack, order);

        Assert.Equal(expected, string.Join(' ', order.Select(i => items[i])));
    }

    [Fact]
    public void AScatteredSceneKeepsTheOrderOfEveryTouchingPairAndGroupsTheRest()
    {
        // The fixed seed gives repeated runs the same scene, so a failure can be reproduced.
        var random = new Random(17);
        const int Count = 300;
        var keys = new Key[Count];
        var bounds = new Bounds[Count];
        for (var i = 0; i < Count; i++)
        {
            keys[i] = new Key((char)('A' + random.Next(4)));
            var centre = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 40f;
            bounds[i] = new Bounds(centre, new Vector3(0.5f + (random.NextSingle() * 3f)));
        }

        var order = new int[Count];
        const float Slack = 0.05f;
        var orderer = new OpaqueDrawOrder();
        orderer.Order<Key>(keys, bounds, Slack, order);

        // Sorted, the order must be exactly 0 to 299, so no draw is lost or doubled.
        Assert.Equal(Enumerable.Range(0, Count), order.Order());
        var position = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            // Inverts the order: position tells at which place a draw ended up.
            position[order[i]] = i;
        }

        for (var a = 0; a < Count; a++)
        {
            for (var b = a + 1; b < Count; b++)
            {
                // The distance between the boxes on each axis, negative where they overlap. The
                // slack is taken off twice because both boxes grow by it; boxes touch only if all
                // three axes are at or below zero.
                var gap = Vector3.Abs(bounds[a].Center - bounds[b].Center) - bounds[a].Extents - bounds[b].Extents - new Vector3(2f * Slack);
                if (gap.X <= 0f && gap.Y <= 0f && gap.Z <= 0f)
                {
                    Assert.True(position[a] < position[b], $"draw {b} moved ahead of draw {a}, which it touches");
                }
            }
        }

        // Keeping the input order would satisfy the checks above, so this one demands real
        // grouping: fewer than half the key changes of the input.
        Assert.True(Changes(order.Select(i => keys[i])) < Changes(keys) / 2, "states were not brought together");
    }

    /// <summary>
    /// Counts neighbours with different keys by pairing the sequence with itself shifted by one: A
    /// A B A gives 2.
    /// </summary>
    private static int Changes(IEnumerable<Key> keys) => keys.Zip(keys.Skip(1)).Count(p => !p.First.Equals(p.Second));

    private readonly record struct Key(char State);
}
