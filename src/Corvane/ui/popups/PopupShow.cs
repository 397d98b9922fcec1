namespace Corvane.UI;

/// <summary>What a popup being shown does to the popup that is current.</summary>
public enum PopupShow
{
    /// <summary>Not shown (destroyed at once) while another popup is current.</summary>
    DONT_SHOW_IF_OTHERS_SHOWING = 0,

    /// <summary>The current popup is destroyed at once, without its close animation.</summary>
    REPLACE_CURRENT = 1,

    /// <summary>The current popup is hidden and shown again when the new one closes.</summary>
    STACK = 2,

    /// <summary>Internal: a popup of the open list shown again after the one above it closed.</summary>
    SHOW_PREVIOUS = 3,

    /// <summary>The current popup stays visible and open underneath.</summary>
    SHOW_OVER = 4,
}
