using Platform.Input;

namespace Platform.Tests.Input;

public class VirtualButtonTests
{
    [Fact]
    public void Submit_IsPressedByEnter_ForTheFrameItWentDown()
    {
        InputState previous = Platform.Input.Input.State;
        try
        {
            var state = new InputState();
            Platform.Input.Input.State = state;
            state.SetKey(KeyCode.Return, true);
            Assert.True(Platform.Input.Input.GetButtonDown("Submit"));
            Assert.True(Platform.Input.Input.GetButton("Submit"));
            Assert.False(Platform.Input.Input.GetButtonDown("Cancel"));

            state.BeginFrame();
            Assert.False(Platform.Input.Input.GetButtonDown("Submit"));
            Assert.True(Platform.Input.Input.GetButton("Submit"));
            state.SetKey(KeyCode.Return, false);
            Assert.True(Platform.Input.Input.GetButtonUp("Submit"));
        }
        finally
        {
            Platform.Input.Input.State = previous;
        }
    }
}
