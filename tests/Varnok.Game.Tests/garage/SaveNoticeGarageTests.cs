/*
 * Posts notices to the open profile and follows them through the garage's popup. Two are posted
 * before the scene loads and must appear in posting order, each OK press bringing up the next
 * until the popup closes. A third, posted later, must open the popup again without reloading the
 * scene.
 */
using Varnok.Platform;
using Varnok.Platform.UI;

namespace Varnok.Game.Tests.Garage;

/// <summary>Lines about the saved game reach the player in the garage, one at a time, also while the garage is open.</summary>
public sealed class SaveNoticeGarageTests : ProfileTest
{
    [Fact]
    public void Notices_show_one_after_the_other_and_a_new_one_shows_while_the_garage_is_open()
    {
        Profile.current!.PostNotice(SqlitePrefsBackend.ReadOnlyNotice);
        Profile.current.PostNotice(Profile.SavingFailsNotice);
        GameContent.Register();
        new GarageScene().Register();
        SceneManager.LoadScene("Garage");
        host.Step(3);
        var m = MainMenuManager.garage!;
        Assert.True(m.noticePopUp!.activeSelf);
        Assert.Equal(SqlitePrefsBackend.ReadOnlyNotice, m.noticeText!.text);
        Close(m);
        // Still active after OK because the second notice was waiting; only the text has changed.
        Assert.True(m.noticePopUp.activeSelf);
        Assert.Equal(Profile.SavingFailsNotice, m.noticeText.text);
        Close(m);
        Assert.False(m.noticePopUp.activeSelf);

        Profile.current.PostNotice(Profile.SavingWorksNotice);
        host.Step(2);
        Assert.True(m.noticePopUp.activeSelf);
        Assert.Equal(Profile.SavingWorksNotice, m.noticeText.text);
    }

    void Close(MainMenuManager m)
    {
        // Searches inactive children too and matches by object name, so renaming the button breaks
        // this helper.
        var ok = m.noticePopUp!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "NoticeOk");
        ok.onClick.Invoke();
        host.Step(2);
    }
}
