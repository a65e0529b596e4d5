using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// One skin shop ("ball" for bows, "skin" for characters). This early cut only remembers the selection and puts it
/// on the player; the paged tiles and unlocks come with the shop screens.
/// </summary>
public class UI : Behaviour
{
    public string nameItem = "";

    public int CurrentSkinPlayer
    {
        get => Prefs.GetInt("Current_" + nameItem);
        set => Prefs.SetInt("Current_" + nameItem, value);
    }

    public void OnAwake() { }

    protected override void Start() => SelectSkinPlayer(CurrentSkinPlayer);

    public void SelectSkinPlayer(int number)
    {
        Log.Debug(nameItem + " select " + number);
        PlayerMove? player = GameManager.Instance?.playerMove;
        if (player == null) return;
        if (nameItem == "ball") player.ChangeBow(number);
        else if (nameItem == "skin") player.ChangeChar(number);
    }
}
