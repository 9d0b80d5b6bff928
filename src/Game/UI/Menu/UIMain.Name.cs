using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

public sealed partial class UIMain
{
    /// <summary>Frame in which a name edit ended (Escape ends an edit; it should not also open the exit dialog).</summary>
    public static int nameEditEndedFrame = -1;

    static UIMain()
    {
        // Frame numbers start again with every engine: an old one must not swallow a new run's Escape.
        Engine.Engine.resetHooks += () => nameEditEndedFrame = -1;
    }

    private void OnNameChanged(string text)
    {
        var clean = PlayerName.Clean(text);
        if (PlayerName.Length(clean) >= PlayerName.MinLength) oldChar = clean;
    }

    private void OnNameEndEdit(string text)
    {
        nameEditEndedFrame = Time.frameCount;
        SaveName(text);
    }

    private void OnModifyClicked()
    {
        if (nameField is null) return;
        SoundManager.PlayEffAudio("BtnSound");
        if (!nameField.isFocused) nameField.ActivateInputField();
        if (PlayerName.Length(PlayerName.Clean(nameField.text)) >= PlayerName.MinLength) SaveName(nameField.text);
    }

    /// <summary>Keeps a clean name of three or more characters; anything shorter brings the previous name back.</summary>
    public void SaveName(string typed)
    {
        var current = UserDataManager.Instance.m_userInfo.username ?? "";
        var name = PlayerName.Accept(typed, oldChar.Length > 0 ? oldChar : current);
        if (PlayerName.Length(name) < PlayerName.MinLength) name = current;
        if (PlayerName.Clean(typed) != typed) DebugHelper.Log("player name cleaned before saving");
        nameField?.SetTextWithoutNotify(name);
        if (userName is not null) userName.text = name;
        oldChar = name;
        if (name == current) return;
        UserDataManager.Instance.UpdateInfo<UserInfo>(StoredPrefs.USERINFO, nameof(UserInfo.username), name);
        StoredPrefs.Save();
    }
}
