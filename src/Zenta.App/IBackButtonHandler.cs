namespace Zenta.App;

/// <summary>
/// A screen component that decides what the back key does on its screen (the touch
/// menu closes its open panel or dialog). The scene flow asks the loaded screen for one.
/// </summary>
public interface IBackButtonHandler
{
    void HandleBackButton();
}
