using System.Numerics;

namespace Corvane.Engine;

/// <summary>Input of the current host's frame.</summary>
public static class Input
{
    private static InputState State => GameHost.RequireCurrent().Input;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static Vector2 MousePosition => State.MousePosition;

    public static float MouseScrollDelta => State.MouseScrollDelta;

    public static Vector3 Acceleration => State.Acceleration;

    public static float GetAxis(string axisName) => State.GetAxis(axisName);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>The characters typed on the keyboard this frame.</summary>
    public static string InputString => State.InputString;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    /// <summary>A key or a mouse button is held.</summary>
    public static bool AnyKey => State.AnyKey;

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The device's back key went down this frame.</summary>
    public static bool BackPressed => State.GetKeyDown(KeyCode.Escape);
}
