/*
 * Checks the two flat-backed grids, MultiIntArray and MultiBoolArray, side by side through their
 * public indexers. Tests write through an (x, y) pair and then read back every cell of a small
 * grid, so a stray write shows up as well as a missing one. The remaining tests cover
 * construction: from a 2D array, as a copy, and from a bare size.
 */
using halvoria.Utils;

namespace Vornel.Tests;

public class GridTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 1, 3)]
    [InlineData(2, 1, 5)]
    [InlineData(3, 0, 3)] // (width, 0) is the same cell as (0, 1): only the flat index is checked
    public void Storage_order_is_x_plus_y_times_width(int x, int y, int flatIndex)
    {
        var ints = new MultiIntArray(3, 2);
        ints[x, y] = 7;
        var bools = new MultiBoolArray(3, 2);
        bools[x, y] = true;

        // Here i % 3 and i / 3 turn a flat index back into x and y: 5 gives (2, 1).
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(i == flatIndex ? 7 : 0, ints[i % 3, i / 3]);
            Assert.Equal(i == flatIndex, bools[i % 3, i / 3]);
        }
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 1)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Outside_the_flat_range_access_fails_and_writes_nothing(int x, int y)
    {
        var ints = new MultiIntArray(3, 2);
        var bools = new MultiBoolArray(3, 2);

        // With width 3, (0, 2) and (3, 1) both come to 6, one past the last cell, and (-1, 0)
        // comes to -1. The int.MaxValue pair overflows 32-bit arithmetic.
        Assert.Throws<IndexOutOfRangeException>(() => ints[x, y]);
        Assert.Throws<IndexOutOfRangeException>(() => ints[x, y] = 1);
        Assert.Throws<IndexOutOfRangeException>(() => bools[x, y]);
        Assert.Throws<IndexOutOfRangeException>(() => bools[x, y] = true);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(0, ints[i % 3, i / 3]);
            Assert.False(bools[i % 3, i / 3]);
        }
    }

    [Fact]
    public void Built_from_a_2D_array_first_dimension_is_width()
    {
        var source = new int[3, 2] { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        var ints = new MultiIntArray(source);
        var bools = new MultiBoolArray(new bool[3, 2] { { false, true }, { false, false }, { false, true } });

        Assert.Equal((3, 2), (ints.Width, ints.Height));
        Assert.Equal((3, 2), (bools.Width, bools.Height));
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                Assert.Equal(source[i, j], ints[i, j]);
        Assert.Equal(6, ints[2, 1]);
        Assert.True(bools[2, 1]);
        Assert.True(bools[0, 1]);
        Assert.False(bools[1, 1]);
    }

    [Fact]
    public void The_copy_constructor_makes_an_independent_grid()
    {
        var source = new MultiIntArray(new int[2, 2] { { 1, 2 }, { 3, 4 } });
        var copy = new MultiIntArray(source);

        // Each side is changed in a different cell, so storage shared in either direction would be
        // noticed.
        copy[0, 0] = 99;
        source[1, 1] = -5;

        Assert.Equal((2, 2), (copy.Width, copy.Height));
        Assert.Equal(1, source[0, 0]);
        Assert.Equal(99, copy[0, 0]);
        Assert.Equal(4, copy[1, 1]);
        Assert.Equal(3, copy[1, 0]);
    }

    [Fact]
    public void Sizes_are_kept_and_all_cells_start_empty()
    {
        var ints = new MultiIntArray(4, 1);
        Assert.Equal((4, 1), (ints.Width, ints.Height));
        Assert.All(Enumerable.Range(0, 4), x => Assert.Equal(0, ints[x, 0]));
        // A 0 by 0 grid can be built, but even (0, 0) lies outside it.
        var empty = new MultiBoolArray(0, 0);
        Assert.Throws<IndexOutOfRangeException>(() => empty[0, 0]);
    }
}
