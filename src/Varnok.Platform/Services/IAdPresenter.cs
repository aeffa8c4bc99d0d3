namespace Varnok.Platform.Services;

/// <summary>
/// Puts the advertisement on screen. Without one (headless runs) the network still runs its timing and
/// callbacks. A presenter's close button calls <see cref="AdNetwork.Close"/>; a presenter that loses its
/// surface calls <see cref="AdNetwork.Fail"/>.
/// </summary>
public interface IAdPresenter
{
    void Show(AdView view);
    /// <summary>Once a frame while the advertisement is on screen.</summary>
    void Refresh(AdView view);
    void Hide();
}
