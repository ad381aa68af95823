using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;

namespace Cobbleroam.Tests.Options;

public class ProfileWindowTests : WindowWorld
{
    private GameObject _list = null!, _newUser = null!;

    private void BootWithWindows()
    {
        Boot();
        _list = BuildLayoutWindow(UIConsts.FORM_ID.USER_SELECTION_WINDOW);
        _newUser = BuildLayoutWindow(UIConsts.FORM_ID.NEW_USER_WINDOW);
        BuildLayoutWindow(UIConsts.FORM_ID.CONFIRM_WINDOW);
    }

    private void OpenList()
    {
        Gm.GameFlow!.OpenPrefabCacheForm(UIConsts.FORM_ID.USER_SELECTION_WINDOW, true);
        Step(0.8f);
        Assert.True(_list.activeSelf);
    }

    private InputField NameInput => Find(Find(_newUser, "NewUserWindowFon"), "InputField").GetComponent<InputField>()!;

    private void TypeName(InputField field, string name)
    {
        field.text = "";
        Click(field.gameObject);
        Type(name);
        Frame();
    }

    private List<string> RowNames() => Enumerable.Range(0, 4).Select(i => Find(_list, "Item_" + i))
        .Where(r => r.activeSelf).Select(r => TextOf(r, "Text")).ToList();

    [Fact]
    public void AddingAProfileThroughTheListMakesItCurrentAndSavesIt()
    {
        BootWithWindows();
        Settings.User.CustomCursorName = "Cursor_Hand";
        Settings.User.CustomCursor = true;
        OpenList();
        Assert.Equal(new[] { "Player" }, RowNames());
        Click(_list, "ButtonAddNew");
        Assert.True(_newUser.activeSelf);
        Assert.True(Find(_newUser, "NewUserButtonOkForce").activeSelf);
        Assert.False(Find(_newUser, "NewUserButtonOk").activeSelf);

        TypeName(NameInput, "Ysolde");
        Assert.True(Find(_newUser, "NewUserButtonOkForce").GetComponent<Button>()!.interactable);
        Click(_newUser, "NewUserButtonOkForce");

        Assert.Equal("Ysolde", Settings.User.Name);
        Assert.Equal(AvatarPicker.DEFAULT_AVATAR, Settings.User.AvatarId);
        var blob = Blob();
        Assert.Equal(new[] { "Player", "Ysolde" }, blob.Users!.Keys);
        Assert.Equal("Ysolde", blob.User!.Name);
        Assert.Equal(("Cursor_Hand", true), (blob.User.CustomCursorName, blob.User.CustomCursor));
        Assert.True(blob.ChangeUserWindowShowed);
    }

    [Theory]
    [InlineData("", false, false)]
    [InlineData("default", false, false)]
    [InlineData("Player", false, true)]
    [InlineData("player", true, false)]
    [InlineData("Rowan", true, false)]
    public void NameRuleDecidesTheOkButtonAndTheTakenLabel(string name, bool allowed, bool takenShown)
    {
        BootWithWindows();
        Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        NameInput.text = name;
        Frame();
        Assert.Equal(allowed, Find(_newUser, "NewUserButtonOkForce").GetComponent<Button>()!.interactable);
        Assert.Equal(takenShown, Find(_newUser, "NotAvailableText").activeSelf);
    }

    [Fact]
    public void NameIsCutAtNineCharacters()
    {
        BootWithWindows();
        Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        TypeName(NameInput, "Bartholomew");
        Assert.Equal("Bartholom", NameInput.text);
    }

    [Fact]
    public void FirstOkOnLevelTwoRenamesTheCurrentProfile()
    {
        BootWithWindows();
        Settings.User.CurrentLevelNumber = 2;
        Settings.User.Gold = 321;
        Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        TypeName(NameInput, "Rowan");
        Click(_newUser, "NewUserButtonOkForce");
        var blob = Blob();
        Assert.Equal(new[] { "Rowan" }, blob.Users!.Keys);
        Assert.Equal(321, blob.User!.Gold);
    }

    [Fact]
    public void RenameWindowRenamesInPlaceAndTheListFollows()
    {
        BootWithWindows();
        Settings.AddUser("Bram");
        Settings.Save();
        OpenList();
        Click(_list, "ChangeNameButton");
        var rename = Find(_list, "ChangeNameWindow");
        Assert.True(rename.activeSelf);
        var input = Find(rename, "InputField").GetComponent<InputField>()!;
        TypeName(input, "Bram");
        Assert.True(Find(rename, "NotAvailableText").activeSelf);
        Assert.False(Find(rename, "ConfirmNameBtn").GetComponent<Button>()!.interactable);
        TypeName(input, "Wren");
        Click(rename, "ConfirmNameBtn");
        Assert.Equal(new[] { "Wren", "Bram" }, Blob().Users!.Keys);
        Assert.Equal("Wren", Settings.User.Name);
        Assert.Equal(new[] { "Bram", "Wren" }, RowNames());
    }

    [Fact]
    public void PickingAnotherRowAndClosingSwitchesProfileAndGoesToTheCastle()
    {
        BootWithWindows();
        Settings.AddUser("Bram");
        OpenList();
        Assert.Equal(new[] { "Bram", "Player" }, RowNames());
        Click(_list, "Item_0");
        Assert.Equal("Player", Settings.User.Name);
        Click(_list, "ButtonClose");
        Assert.Equal("Bram", Settings.User.Name);
        Step(0.6f);
        Assert.Contains("MainMenu", Loaded);
        Settings.Save();
        Assert.Equal("Bram", Blob().User!.Name);
    }

    [Fact]
    public void ClosingWithoutAnotherPickDoesNothing()
    {
        BootWithWindows();
        Settings.AddUser("Bram");
        OpenList();
        Loaded.Clear();
        Click(_list, "ButtonClose");
        Step(0.6f);
        Assert.Equal("Player", Settings.User.Name);
        Assert.Empty(Loaded);
    }

    [Fact]
    public void DeletingThroughTheConfirmWindowUpdatesTheBlob()
    {
        BootWithWindows();
        Settings.AddUser("Bram");
        OpenList();
        Click(_list, "Item_0");
        Click(_list, "ButtonDelete");
        var confirm = Creator.GetFormByID(UIConsts.FORM_ID.CONFIRM_WINDOW)!;
        Assert.True(confirm.activeSelf);
        Click(confirm, "ButtonYes");
        Assert.Equal(new[] { "Player" }, Blob().Users!.Keys);
        Assert.Equal("Player", Settings.User.Name);
    }

    [Fact]
    public void LeavingTheForcedWindowAfterTheLastProfileWentKeepsAValidProfile()
    {
        BootWithWindows();
        Settings.Users.Remove("Player");
        Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        Click(_newUser, "ButtonClose");
        Assert.False(_newUser.activeSelf);
        Assert.NotNull(Settings.User);
        Assert.True(Settings.Users.ContainsKey(Settings.User.Name));
    }

    [Fact]
    public void ScrollShowsTheOlderNamesAndIsRescaledForANewCount()
    {
        BootWithWindows();
        foreach (var n in new[] { "A1", "A2", "A3", "A4", "A5" }) Settings.AddUser(n);
        OpenList();
        var bar = Find(_list, "ScrollBar_Users").GetComponent<Scrollbar>()!;
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(new[] { "A5", "A4", "A3", "A2" }, RowNames());
        bar.value = 1f;
        Frame();
        Assert.Equal(new[] { "A3", "A2", "A1", "Player" }, RowNames());

        Settings.UserSelectionNorm = new Vector2(5, 0.5f);
        Click(_list, "ButtonClose");
        Settings.UserSelectionNorm = new Vector2(5, 0.5f);
        OpenList();
        Assert.Equal(0.6f, bar.value, 4);
        Assert.Equal(new Vector2(6, 0.6f), Settings.UserSelectionNorm);
    }

    [Fact]
    public void AvatarBrowsingWrapsAndIgnoresTapsDuringASlide()
    {
        BootWithWindows();
        Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        var picker = Find(_newUser, "AvatarPicker").GetComponent<AvatarPicker>()!;
        Assert.Equal(5, picker.Sprites.Count);
        Assert.Equal(4, picker.GetAvatarId());
        Click(picker.gameObject, "ToLeft");
        Assert.Equal(picker.AvatarsList[^1], picker.GetAvatarId());
        picker.ToRightOnClick();
        picker.ToRightOnClick();
        Step(0.3f);
        Assert.Equal(4, picker.GetAvatarId());
        // Once a slide is over only the chosen picture shows in the frame: no strip of the one slid out.
        var frame = (RectTransform)picker.ImageA!.transform.parent!;
        var half = frame.rect.width / 2f;
        foreach (var img in new[] { picker.ImageA!, picker.ImageB! }.Where(i => i.enabled))
        {
            var x = img.transform.localPosition.x;
            var w = ((RectTransform)img.transform).rect.width / 2f;
            Assert.True(x + w <= -half || x - w >= half || (x - w >= -half && x + w <= half), img.name + " at " + x + " is cut by the frame");
        }
    }
}
