using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

/// <summary>A headless engine with a virtual screen and pointer, and quick builders for boxes and buttons.</summary>
internal static class UIFixture
{
    public static HeadlessHost Host(int width = 1920, int height = 1080)
    {
        var host = new HeadlessHost();
        Screen.SetResolution(width, height);
        return host;
    }

    /// <summary>An image centred at <paramref name="centre"/> (reference units from the parent's centre).</summary>
    public static Image Box(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var img = UIFactory.Image(name, parent, size);
        img.rectTransform.anchoredPosition = centre;
        return img;
    }

    public static Button ButtonAt(Transform parent, string name, Vector2 centre, Vector2 size, Action? onClick = null)
    {
        var img = Box(parent, name, centre, size);
        var b = img.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static VirtualInputBackend Pointer => Input.virtualDevice;

    public static void MoveTo(this HeadlessHost host, Vector2 screen) { Pointer.MoveMouse(screen); host.Step(); }
    public static void Down(this HeadlessHost host) { Pointer.SetMouseButton(0, true); host.Step(); }
    public static void Up(this HeadlessHost host) { Pointer.SetMouseButton(0, false); host.Step(); }

    public static void ClickAt(this HeadlessHost host, Vector2 screen)
    {
        host.MoveTo(screen);
        host.Down();
        host.Up();
    }

    /// <summary>Screen centre of a UI object (after a layout pass).</summary>
    public static Vector2 Centre(Component c)
    {
        UISystem.Refresh(force: true);
        return c.gameObject.GetComponent<RectTransform>()!.screenCenter;
    }
}
