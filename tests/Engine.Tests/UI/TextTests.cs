using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// A label written from characters (a counter) shows them as its string when read, keeps whichever of the two
    /// ways of writing came last, and takes a new value of any length without allocating once it has its buffer.
    /// </summary>
    [Fact]
    public void CharactersWrittenIntoALabelReadBackAsItsTextWithoutAllocating()
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        var label = SceneObject.Create("label").Add<Text>();
        label.Value = "00 / 12";

        label.SetChars("07 / 12");
        Assert.Equal("07 / 12", label.Chars.ToString());
        Assert.Equal("07 / 12", label.Value);
        var shown = label.Value;
        label.SetChars("07 / 12");
        Assert.Same(shown, label.Value);                  // the same characters change nothing

        label.SetChars("1250");
        label.Value = "LEVEL 01";
        Assert.Equal("LEVEL 01", label.Value);            // a string set later wins
        label.SetChars("");
        Assert.Equal("", label.Value);

        var long40 = new string('9', 40);
        label.SetChars(long40);
        Assert.Equal(long40, label.Value);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) label.SetChars(i % 2 == 0 ? "123456" : "7");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("7", label.Value);
    }
}
