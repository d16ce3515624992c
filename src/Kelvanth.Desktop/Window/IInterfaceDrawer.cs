namespace Kelvanth.Desktop.Window;

/// <summary>
/// Draws the interface after the screen filter, unfiltered. Drawing happens in logical interface pixels
/// (origin top-left, <see cref="ScreenLayout.LogicalWidth"/> × <see cref="ScreenLayout.LogicalHeight"/>): the
/// renderer has already set up the letterbox scale and a clip to the picture.
/// </summary>
public interface IInterfaceDrawer
{
    void Draw(in ScreenLayout layout);
}
