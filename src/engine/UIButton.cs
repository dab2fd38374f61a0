/*
 * Turns each update's mouse or first-touch state into hover, press and click, using the hit test
 * inherited from UIElement.
 */
using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>Calls <see cref="OnClick"/> when a press that began on the button is released on it.</summary>
public sealed class UIButton : UIElement
{
    private bool pressedHere;

    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; private set; }

    public bool IsPressed => pressedHere;

    protected internal override void Update()
    {
        var pointer = Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).Position, 0) : Input.MousePosition;
        IsHovered = Interactable && TakesPointer(pointer);
        bool down = Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        bool up = Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended);
        // A press that starts elsewhere stores false, so dragging onto the button and releasing
        // gives no click.
        if (down) pressedHere = IsHovered;
        if (!up) return;
        bool click = pressedHere && IsHovered;
        // Cleared before OnClick runs, so a handler that throws leaves no press behind.
        pressedHere = false;
        if (click) OnClick?.Invoke();
    }
}
