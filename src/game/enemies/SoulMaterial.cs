using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Swaps one renderer between its normal and its soul material set, all at once.</summary>
public class SoulMaterial : Behaviour
{
    public MeshRenderer? Rend;
    public Material[] m_default = Array.Empty<Material>();
    public Material[] m_soul = Array.Empty<Material>();

    public MeshRenderer? rend => Rend ??= GetComponent<MeshRenderer>();

    public void DefaultMaterial()
    {
        MeshRenderer? r = rend;
        if (r != null) r.materials = m_default;
    }

    public void Soul()
    {
        MeshRenderer? r = rend;
        if (r != null) r.materials = m_soul;
    }
}
