using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Raised with the button that was clicked.</summary>
public class CustomButtonClickEvent : SceneEvent<CustomButton>
{
}

/// <summary>Raised with an on/off value.</summary>
public class CustomButtonToggleEvent : SceneEvent<bool>
{
}
