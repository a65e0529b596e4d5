using Stillshot.Platform;

namespace Stillshot.Game.Content;

public enum Headgear { None, Hood, Horns, Spikes, Crown, Helmet }

public enum CapeShape { None, Short, Long, Wide }

public enum RigWeapon { None, Fists, Bow, TwoHandedSword, Staff }

public enum BowShape { Long, Recurve, Compact }

/// <summary>How a bow looks; a list of these gives the bow skins.</summary>
public sealed class BowLook
{
    public string name = "Bow";
    public BowShape shape = BowShape.Long;
    public Color wood = Color.FromHex("#8A5A2B");
    public Color grip = Color.FromHex("#3B2A1E");
    public Color tips = Color.FromHex("#F2C14E");
    public Color stringColor = Color.FromHex("#F4EEDC");
    /// <summary>Height multiplier (1 ≈ the archer's arm span).</summary>
    public float size = 1;
}

/// <summary>How a humanoid figure looks: colours, size, headgear, cape and weapon.</summary>
public class HumanoidLook
{
    public string name = "Humanoid";
    /// <summary>Uniform size; 1 is the archer's 1.8 units.</summary>
    public float scale = 1;
    public Color body = Color.FromHex("#D9433B");        // shirt and arms
    public Color trim = Color.FromHex("#7A1F2B");        // trousers, belt, boots
    public Color skin = Color.FromHex("#F2C7A5");        // head and hands
    public Color eyes = Color.FromHex("#262233");
    public Color gear = Color.FromHex("#5B2A86");        // headgear
    public Color cape = Color.FromHex("#3A2452");
    public Headgear headgear = Headgear.None;
    public CapeShape capeShape = CapeShape.None;
    public RigWeapon weapon = RigWeapon.None;
    /// <summary>Metal of swords and helmets, wood of staffs.</summary>
    public Color weaponColor = Color.FromHex("#D8DDE6");
    public BowLook bow = new();
    /// <summary>Outline thickness in world units at scale 1 (0 = none).</summary>
    public float outline = 0.02f;
    /// <summary>Fewer parts (no feet, hands or belt) for crowds of many copies.</summary>
    public bool simple;
}

/// <summary>The player's archer: the calm saturated colour of the scene, a cape and a bow (several bow skins may be carried, one shown).</summary>
public sealed class ArcherLook : HumanoidLook
{
    /// <summary>Bow skins under the bow hand, in skin order; the first is shown.</summary>
    public List<BowLook> bows = new();

    public ArcherLook()
    {
        name = "Archer";
        body = Color.FromHex("#1FA3B5");
        trim = Color.FromHex("#175E8C");
        skin = Color.FromHex("#FFD9B8");
        gear = Color.FromHex("#1B7F9E");
        cape = Color.FromHex("#2B5FD0");
        headgear = Headgear.Hood;
        capeShape = CapeShape.Long;
        weapon = RigWeapon.Bow;
        outline = 0.025f;
    }
}

/// <summary>How a four-legged dog looks.</summary>
public sealed class DogLook
{
    public string name = "Dog";
    /// <summary>Uniform size; 1 is about 1 unit at the shoulder.</summary>
    public float scale = 1;
    public Color fur = Color.FromHex("#8E3B2E");
    public Color belly = Color.FromHex("#D98A5B");
    public Color eyes = Color.FromHex("#FFE14D");
    public Color spikes = Color.FromHex("#3A1D2E");
    /// <summary>A row of spikes along the back.</summary>
    public bool backSpikes = true;
    public Headgear headgear = Headgear.None;
    public Color gear = Color.FromHex("#F2C14E");
    public float outline = 0.02f;
}

/// <summary>What a rig builder made: the template root and the parts game code reaches for.</summary>
public sealed class RigParts
{
    public GameObject root = null!;
    /// <summary>The fixed-scale node under the root; clips animate below it.</summary>
    public Transform body = null!;
    /// <summary>The hips of a humanoid, the torso of a dog.</summary>
    public Transform hips = null!;
    public Transform? head;
    /// <summary>The hand (or the dog's mouth) that holds the weapon.</summary>
    public Transform? weaponSocket;
    /// <summary>Where arrows leave the bow (archer and bow-armed figures).</summary>
    public Transform? arrowPoint;
    public GameObject? weapon;
    /// <summary>Bow skins under the bow hand, one active (archer).</summary>
    public readonly List<GameObject> bows = new();
    public GameObject? headgear;
    /// <summary>The cape's renderer (the "cloak" whose mesh a skin replaces).</summary>
    public MeshRenderer? cape;
    /// <summary>The torso's renderer (the "body" whose mesh a skin replaces).</summary>
    public MeshRenderer? torso;
    /// <summary>Every renderer of the figure, for flashes and skins.</summary>
    public readonly List<MeshRenderer> renderers = new();
    public Animator? animator;
    public InstancedAnimation? instanced;

    /// <summary>A part by its path from the root, such as "Body/Hips/Spine"; null if there is none.</summary>
    public Transform? Find(string path)
    {
        Transform? t = root.transform;
        foreach (string step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(step);
            if (t == null) return null;
        }
        return t;
    }

    /// <summary>Height of the figure's top above its feet, in its own units (for health bars and labels).</summary>
    public float height;
}
