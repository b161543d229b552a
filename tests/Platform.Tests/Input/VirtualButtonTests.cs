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
            // The content's input settings name the button.
            var submit = new InputSettings();
            submit.m_Axes.Add(new InputAxis { m_Name = "Submit", m_PositiveButton = "return", m_Gravity = 1000, m_Sensitivity = 1000 });
            InputSettings.Install(submit);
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
            InputSettings.Install(null);
            Platform.Input.Input.State = previous;
        }
    }
}
