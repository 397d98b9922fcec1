/*
 * Checks that text typed in several calls is joined in order, stays hidden until the next step and
 * lasts for that frame alone.
 */
namespace Corvane.Engine.Tests.Input;

public class TypedTextTests
{
    [Fact]
    public void TypedCharactersArriveTogetherInTheNextFrameOnly()
    {
        using var host = new GameHost();
        host.Input.TypeText("ab");
        host.Input.TypeText("c");
        Assert.Equal("", Engine.Input.InputString);
        host.Step();
        Assert.Equal("abc", Engine.Input.InputString);
        host.Step();
        Assert.Equal("", Engine.Input.InputString);
    }
}
