using Microsoft.Xna.Framework.Input;

namespace GloopWorks.Desktop.Tests;

public sealed class KeyLatchTests
{
    private static KeyTaps Tapped(params int[] syms) => new(syms.Aggregate(0L, (bits, sym) => bits | 1L << KeyLatch.BitOf(sym)));

    [Theory]
    // SDL's key code, and the key it stands for.
    [InlineData(27, Keys.Escape)]
    [InlineData('m', Keys.M)]
    [InlineData('s', Keys.S)]
    [InlineData('7', Keys.D7)]
    [InlineData(13, Keys.Enter)]
    [InlineData(8, Keys.Back)]
    [InlineData(0x40000044, Keys.F11)]
    [InlineData(0x40000058, Keys.Enter)]
    [InlineData(0x40000059, Keys.NumPad1)]
    [InlineData(0x40000061, Keys.NumPad9)]
    [InlineData(0x40000062, Keys.NumPad0)]
    public void EachWatchedKeyCodeStandsForItsKey(int sym, Keys key)
    {
        var taps = Tapped(sym);
        Assert.True(taps.Has(key));
        Assert.False(taps.Has(key == Keys.Escape ? Keys.M : Keys.Escape));
    }

    [Fact]
    public void KeysTheHostDoesNotReadAreNotWatched()
    {
        Assert.Equal(-1, KeyLatch.BitOf('x'));
        Assert.Equal(-1, KeyLatch.BitOf(0x4000003A)); // F1
        Assert.InRange(KeyLatch.Watched.Length, 1, 64);
    }

    [Theory]
    // now down, before down, tapped → down this frame, pressed this frame
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, false, true, true)]    // seen going down by the state
    [InlineData(true, true, false, true, false)]    // held
    [InlineData(false, true, false, false, false)]  // let go
    [InlineData(false, false, true, true, true)]    // pressed and let go within the frame
    [InlineData(true, false, true, true, true)]     // both saw the same press: one press
    [InlineData(true, true, true, true, true)]      // let go and pressed again within the frame
    public void APressCountsOnceWhetherTheStateSawItOrNot(bool now, bool before, bool tapped, bool down, bool pressed)
    {
        var frame = new KeyFrame(now ? new KeyboardState(Keys.Escape) : new KeyboardState(),
            before ? new KeyboardState(Keys.Escape) : new KeyboardState(), tapped ? Tapped(27) : default);
        Assert.Equal((down, pressed), (frame.Down(Keys.Escape), frame.Pressed(Keys.Escape)));
        Assert.False(frame.Pressed(Keys.M));
    }
}
