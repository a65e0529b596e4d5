using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Data holder on a boss model; no code reads it.</summary>
public class BossModel : Behaviour
{
    public Animator? animatorModel;
    GameObject? parentObject = null;

    internal GameObject? ParentObject => parentObject;
}
