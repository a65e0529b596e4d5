/*
 * Builds the game's figures (humanoids, the dog, bows) out of primitive meshes, as template trees
 * ready to clone. Each build makes a Builder, which creates nodes and meshed pieces, keeps one
 * material per colour and gathers the renderers; the build then copies these and the notable
 * joints into a RigParts. Archer and Humanoid differ only in the bow list they hand to Build,
 * while Dog lays out its own skeleton. Joint names must spell the segments in RigPaths, because
 * clips find their joints by those paths. WithAnimator and WithCrowdClips run on a finished
 * RigParts, since they put their component on its root.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// Builders of articulated figures from primitive parts, as template trees to be cloned. Joints are empty nodes
/// (clips turn them); the visible pieces hang under them, so a clip never stretches a piece. Proportions are
/// toy-like: a big head, a chunky body and short limbs.
/// </summary>
public static class Rigs
{
    /// <summary>The player's archer (about 1.8 units tall) with a cape, a hood and every bow skin (the first shown), animated by <see cref="RigControllers.Archer"/> in real time.</summary>
    public static RigParts Archer(ArcherLook look)
    {
        // An empty skin list falls back to the single look.bow, so Build gets at least one bow and
        // its parts.bows[0] is valid.
        RigParts parts = Build(look, bowSkins: look.bows.Count > 0 ? look.bows : new List<BowLook> { look.bow });
        WithAnimator(parts, RigControllers.Archer(), AnimatorUpdateMode.Unscaled);
        return parts;
    }

    /// <summary>A humanoid figure (ordinary and armed enemies, bosses, the archer's body), without animation components.</summary>
    public static RigParts Humanoid(HumanoidLook look) =>
        Build(look, look.weapon == RigWeapon.Bow ? new List<BowLook> { look.bow } : null);

    /// <summary>
    /// bowSkins is null for a figure without a bow; otherwise it needs at least one entry, because
    /// the first becomes parts.weapon. A non-null list is honoured whatever look.weapon says.
    /// </summary>
    static RigParts Build(HumanoidLook look, List<BowLook>? bowSkins)
    {
        var b = new Builder(look.name, look.outline);
        var parts = new RigParts { root = b.root };
        Material body = b.Mat(look.body), trim = b.Mat(look.trim), skin = b.Mat(look.skin), eyes = b.Mat(look.eyes, outline: false);

        // The figure's size goes on this node and the root is left unscaled. Everything below is
        // laid out in rig units, so one set of clips fits any scale: with scale 2 the hips rest at
        // 0.6 × 2 = 1.2.
        Transform bodyNode = b.Node("Body", b.root.transform, Vector3.Zero);
        bodyNode.localScale = new Vector3(look.scale);
        parts.body = bodyNode;

        Transform hips = b.Node("Hips", bodyNode, new Vector3(0, RigPaths.HipHeight, 0));
        parts.hips = hips;
        b.Piece("Pelvis", hips, Mesh.Sphere, trim, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.26f, 0.32f));
        if (!look.simple) b.Piece("Belt", hips, Mesh.Cylinder, b.Mat(Color.Lerp(look.trim, Color.Black, 0.35f)), new Vector3(0, 0.1f, 0), new Vector3(0.44f, 0.03f, 0.34f));

        // Side -1 is the left, at negative x, and gives the names LegL and KneeL; +1 gives LegR
        // and KneeR.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            Transform leg = b.Node("Leg" + s, hips, new Vector3(0.12f * side, -0.03f, 0));
            b.Piece("Thigh", leg, Mesh.Capsule, trim, new Vector3(0, -0.13f, 0), new Vector3(0.18f, 0.15f, 0.18f));
            // Each joint is placed relative to the one above it, so a changed offset moves all
            // below. Down the leg, 0.6 - 0.03 - 0.27 - 0.27 puts the foot's centre 0.03 above the
            // root; a longer leg needs a higher RigPaths.HipHeight too.
            Transform knee = b.Node("Knee" + s, leg, new Vector3(0, -0.27f, 0));
            b.Piece("Shin", knee, Mesh.Capsule, trim, new Vector3(0, -0.12f, 0), new Vector3(0.16f, 0.13f, 0.16f));
            if (!look.simple) b.Piece("Foot", knee, Mesh.Sphere, b.Mat(Color.Lerp(look.trim, Color.Black, 0.4f)), new Vector3(0, -0.27f, 0.05f), new Vector3(0.17f, 0.1f, 0.26f));
        }

        // Hips, spine, chest and head form one chain, so a turn of the spine carries the arms,
        // head and cape but leaves the legs. The head joint rests at 0.6 + 0.08 + 0.2 + 0.24 =
        // 1.12, and the skull's centre 0.3 above it.
        Transform spine = b.Node("Spine", hips, new Vector3(0, 0.08f, 0));
        Transform chest = b.Node("Chest", spine, new Vector3(0, 0.2f, 0));
        parts.torso = b.Piece("Torso", chest, Mesh.Capsule, body, new Vector3(0, 0.02f, 0), new Vector3(0.5f, 0.22f, 0.38f));

        Transform head = b.Node("Head", chest, new Vector3(0, 0.24f, 0));
        parts.head = head;
        b.Piece("Skull", head, Mesh.Sphere, skin, new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.6f, 0.6f));
        b.Piece("EyeL", head, Mesh.Sphere, eyes, new Vector3(-0.11f, 0.33f, 0.28f), new Vector3(0.1f, 0.13f, 0.08f));
        b.Piece("EyeR", head, Mesh.Sphere, eyes, new Vector3(0.11f, 0.33f, 0.28f), new Vector3(0.1f, 0.13f, 0.08f));
        // The last two numbers fit the headgear to the skull above: its centre height, 0.3, and
        // about half its width of 0.62. Resize the skull and they must follow.
        parts.headgear = Headwear(b, head, look.headgear, b.Mat(look.gear), b.Mat(look.weaponColor), 0.3f, 0.31f);

        // The loop sets both, one per side, which is why the uses of handL and handR further down
        // can assert they are not null.
        Transform? handL = null, handR = null;
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            Transform arm = b.Node("Arm" + s, chest, new Vector3(0.3f * side, 0.14f, 0));
            b.Piece("UpperArm", arm, Mesh.Capsule, body, new Vector3(0, -0.11f, 0), new Vector3(0.14f, 0.12f, 0.14f));
            Transform elbow = b.Node("Elbow" + s, arm, new Vector3(0, -0.22f, 0));
            b.Piece("Forearm", elbow, Mesh.Capsule, body, new Vector3(0, -0.1f, 0), new Vector3(0.13f, 0.11f, 0.13f));
            Transform hand = b.Node("Hand" + s, elbow, new Vector3(0, -0.22f, 0));
            float fist = look.weapon == RigWeapon.Fists ? 0.2f : 0.13f;
            // A fist fighter keeps its fists even when simple, since they are its weapon; they are
            // also larger, 0.2 against 0.13.
            if (!look.simple || look.weapon == RigWeapon.Fists) b.Piece("Fist", hand, Mesh.Sphere, skin, Vector3.Zero, new Vector3(fist));
            if (side < 0) handL = hand; else handR = hand;
        }

        if (look.capeShape != CapeShape.None)
        {
            // The joint sits behind the top of the chest, and the cloak is hung half its length
            // below it (0.31 for the long cape's 0.62). Turning the joint therefore swings the
            // cape from its upper edge and not about its middle.
            Transform cape = b.Node("Cape", chest, new Vector3(0, 0.16f, -0.18f));
            cape.localEulerAngles = new Vector3(12, 0, 0);
            (float w, float l) = look.capeShape switch
            {
                CapeShape.Short => (0.46f, 0.36f),
                CapeShape.Wide => (0.72f, 0.55f),
                _ => (0.5f, 0.62f),
            };
            parts.cape = b.Piece("Cloak", cape, Mesh.Cube, b.Mat(look.cape), new Vector3(0, -l / 2, -0.02f), new Vector3(w, l, 0.05f));
        }

        // Weapons. The bow hangs in the left hand (its own frame: limbs along y, shooting along +z); blades and staffs in the right.
        Transform bowGrip = b.Node("BowGrip", handL!, Vector3.Zero);
        // The quarter turn lays the bow's +z along the hanging arm, pointing past the hand. When a
        // clip raises the arm forward, arrows point forward and the limbs stand upright.
        bowGrip.localEulerAngles = new Vector3(90, 0, 0);
        switch (look.weapon)
        {
            case RigWeapon.Bow:
                parts.weaponSocket = handL;
                break;
            case RigWeapon.TwoHandedSword:
            {
                // Turned like the bow grip, so the blade, built along +y, points forward from a
                // hanging hand.
                Transform grip = b.Node("SwordGrip", handR!, Vector3.Zero);
                grip.localEulerAngles = new Vector3(90, 0, 0);
                parts.weapon = Sword(b, grip, b.Mat(look.weaponColor), b.Mat(look.trim), b.Mat(look.gear));
                parts.weaponSocket = handR;
                break;
            }
            case RigWeapon.Staff:
            {
                // Left unturned, so the shaft runs along the arm's own axis and stands upright
                // beside a hanging arm.
                Transform grip = b.Node("StaffGrip", handR!, Vector3.Zero);
                parts.weapon = Staff(b, grip, b.Mat(look.weaponColor), b.Mat(look.gear));
                parts.weaponSocket = handR;
                break;
            }
            // Unarmed and fist-fighting figures have no weapon object but still get a socket in
            // the right hand.
            default:
                parts.weaponSocket = handR;
                break;
        }
        // Must come after the switch, because bows override the weapon and socket chosen there.
        if (bowSkins != null)
        {
            for (int i = 0; i < bowSkins.Count; i++)
            {
                // Bow uses a Builder of its own, so a skin shares no materials with the figure or
                // with the other skins.
                GameObject bow = Bow(bowSkins[i], look.outline * look.scale);
                bow.transform.SetParent(bowGrip, false);
                // parts.bows keeps the order of bowSkins, so a skin's index in the look is also
                // its index here. Showing another skin means activating that entry and
                // deactivating the current one.
                bow.SetActive(i == 0);
                parts.bows.Add(bow);
            }
            parts.weapon = parts.bows[0];
            parts.weaponSocket = handL;
        }
        // Hangs on the grip and not on a bow, so it stays valid whichever skin is shown. It is
        // made for every humanoid, with or without a bow.
        Transform arrowPoint = b.Node("ArrowPoint", bowGrip, new Vector3(0, 0, 0.2f));
        parts.arrowPoint = arrowPoint;

        // A fixed height times the scale; headgear does not raise it. Scale 2 gives 3.7.
        parts.height = 1.85f * look.scale;
        // Copied last, because pieces made through b after this would be missing from the list.
        parts.renderers.AddRange(b.renderers);
        return parts;
    }

    /// <summary>A four-legged dog (armed dogs and the dog boss), without animation components.</summary>
    public static RigParts Dog(DogLook look)
    {
        var b = new Builder(look.name, look.outline);
        var parts = new RigParts { root = b.root };
        Material fur = b.Mat(look.fur), belly = b.Mat(look.belly), eyes = b.Mat(look.eyes, outline: false), dark = b.Mat(look.spikes);

        Transform bodyNode = b.Node("Body", b.root.transform, Vector3.Zero);
        bodyNode.localScale = new Vector3(look.scale);
        parts.body = bodyNode;

        // All four legs, the neck and the tail hang directly on the torso, so moving this joint
        // moves the whole dog.
        Transform torso = b.Node("Torso", bodyNode, new Vector3(0, RigPaths.TorsoHeight, 0));
        parts.hips = torso;
        var barrel = b.Piece("Barrel", torso, Mesh.Capsule, fur, Vector3.Zero, new Vector3(0.48f, 0.42f, 0.46f));
        // The capsule stands along y, so it is laid down along z. Only the piece is turned: the
        // torso joint keeps upright axes for the legs, neck and tail. The middle scale, 0.42, thus
        // sets the barrel's length.
        barrel.transform.localEulerAngles = new Vector3(90, 0, 0);
        parts.torso = barrel;
        b.Piece("Chest", torso, Mesh.Sphere, belly, new Vector3(0, -0.06f, 0.3f), new Vector3(0.4f, 0.4f, 0.36f));
        if (look.backSpikes)
            for (int i = 0; i < 4; i++)
            {
                // Spaced 0.17 apart from front to back, at z 0.24, 0.07, -0.10 and -0.27.
                var spike = b.Piece("Spike" + i, torso, Mesh.Cone, dark, new Vector3(0, 0.26f, 0.24f - i * 0.17f), new Vector3(0.1f, 0.2f, 0.1f));
                spike.transform.localEulerAngles = new Vector3(-25, 0, 0);
            }

        Transform neck = b.Node("Neck", torso, new Vector3(0, 0.12f, 0.4f));
        neck.localEulerAngles = new Vector3(-20, 0, 0);
        Transform head = b.Node("Head", neck, new Vector3(0, 0.16f, 0.06f));
        // Cancels the neck's -20 degrees, so the head is level at rest. Change the two together.
        head.localEulerAngles = new Vector3(20, 0, 0);
        parts.head = head;
        b.Piece("Skull", head, Mesh.Sphere, fur, Vector3.Zero, new Vector3(0.42f, 0.38f, 0.42f));
        b.Piece("Snout", head, Mesh.Cube, belly, new Vector3(0, -0.05f, 0.24f), new Vector3(0.22f, 0.14f, 0.24f));
        b.Piece("Nose", head, Mesh.Sphere, dark, new Vector3(0, -0.01f, 0.36f), new Vector3(0.09f, 0.07f, 0.06f));
        // The joint is the hinge and the mandible lies in front of it, so turning the joint opens
        // the mouth. It is also the weapon socket, so a held weapon moves with the jaw.
        Transform jaw = b.Node("Jaw", head, new Vector3(0, -0.11f, 0.08f));
        b.Piece("Mandible", jaw, Mesh.Cube, belly, new Vector3(0, -0.02f, 0.14f), new Vector3(0.18f, 0.06f, 0.22f));
        b.Piece("EyeL", head, Mesh.Sphere, eyes, new Vector3(-0.11f, 0.07f, 0.17f), new Vector3(0.09f, 0.09f, 0.06f));
        b.Piece("EyeR", head, Mesh.Sphere, eyes, new Vector3(0.11f, 0.07f, 0.17f), new Vector3(0.09f, 0.09f, 0.06f));
        for (int side = -1; side <= 1; side += 2)
        {
            var ear = b.Piece(side < 0 ? "EarL" : "EarR", head, Mesh.Cone, fur, new Vector3(0.13f * side, 0.2f, -0.04f), new Vector3(0.12f, 0.2f, 0.08f));
            // The roll changes sign with the side, so both ears lean outward.
            ear.transform.localEulerAngles = new Vector3(-10, 0, -20 * side);
        }
        // A dog's look has no separate metal colour, so gear serves for both; the second Mat call
        // returns the same cached material.
        parts.headgear = Headwear(b, head, look.headgear, b.Mat(look.gear), b.Mat(look.gear), 0.02f, 0.2f);
        parts.weaponSocket = jaw;

        // F and B are front and back, and the two numbers are the signs of x and z: FL gives
        // (-0.16, -0.12, 0.28). Each paw's centre ends at 0.62 - 0.12 - 0.2 - 0.25 = 0.05 above
        // the root.
        foreach ((string s, float x, float z) in new[] { ("FL", -1f, 1f), ("FR", 1f, 1f), ("BL", -1f, -1f), ("BR", 1f, -1f) })
        {
            Transform leg = b.Node("Leg" + s, torso, new Vector3(0.16f * x, -0.12f, 0.28f * z));
            b.Piece("Thigh", leg, Mesh.Capsule, fur, new Vector3(0, -0.1f, 0), new Vector3(0.16f, 0.13f, 0.17f));
            Transform knee = b.Node("Knee" + s, leg, new Vector3(0, -0.2f, 0));
            b.Piece("Shin", knee, Mesh.Capsule, fur, new Vector3(0, -0.1f, 0), new Vector3(0.12f, 0.12f, 0.12f));
            b.Piece("Paw", knee, Mesh.Sphere, belly, new Vector3(0, -0.25f, 0.04f), new Vector3(0.15f, 0.08f, 0.18f));
        }

        Transform tail = b.Node("Tail", torso, new Vector3(0, 0.12f, -0.44f));
        tail.localEulerAngles = new Vector3(-40, 0, 0);
        b.Piece("Brush", tail, Mesh.Capsule, fur, new Vector3(0, 0.0f, -0.14f), new Vector3(0.09f, 0.14f, 0.09f)).transform.localEulerAngles = new Vector3(90, 0, 0);

        parts.height = 1.1f * look.scale;
        parts.renderers.AddRange(b.renderers);
        return parts;
    }

    /// <summary>A bow in its own frame: limbs along y, the string behind (−z), shooting along +z.</summary>
    public static GameObject Bow(BowLook look, float outline = 0.02f)
    {
        var b = new Builder(look.name, outline);
        Transform root = b.root.transform;
        Material wood = b.Mat(look.wood), grip = b.Mat(look.grip), tips = b.Mat(look.tips), str = b.Mat(look.stringColor, outline: false);
        // Half the bow's height: the tips lie at y = h and y = -h, so a long bow of size 1 spans
        // 1.2.
        float h = look.size * (look.shape == BowShape.Compact ? 0.42f : look.shape == BowShape.Recurve ? 0.52f : 0.6f);
        float depth = look.shape == BowShape.Long ? 0.16f : 0.12f;
        b.Piece("Grip", root, Mesh.Capsule, grip, Vector3.Zero, new Vector3(0.07f, 0.07f, 0.07f));
        // Each limb: three straight pieces on an arc from the grip to the tip, bending back toward the string.
        const int Segments = 3;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 prev = Vector3.Zero;
            for (int i = 1; i <= Segments; i++)
            {
                // The cast matters: whole-number division would give 0 for the first two points.
                float u = i / (float)Segments;
                // Squaring keeps the limb nearly straight at the grip and bends it more toward the
                // tip. A long bow's points lie 0.018, 0.071 and 0.16 back. A recurve's would be
                // 0.013, 0.053 and 0.12, but the last loses 0.072 and ends at 0.048, just forward
                // of the one before.
                float back = depth * u * u;
                if (look.shape == BowShape.Recurve && i == Segments) back -= depth * 0.6f;   // tips flick forward
                var p = new Vector3(0, side * h * u, -back);
                Vector3 mid = (prev + p) / 2, d = p - prev;
                // Centred between the two points, with half the distance as y scale because the
                // cylinder mesh is two units tall. The string below uses h in the same way to span
                // 2h.
                var limb = b.Piece("Limb", root, Mesh.Cylinder, wood, mid, new Vector3(0.05f, d.Length() / 2, 0.05f));
                limb.transform.localRotation = Quaternion.Normalize(FromTo(Vector3.UnitY, Vector3.Normalize(d)));
                prev = p;
            }
            // After the loop prev holds the last point, which is the tip.
            b.Piece("Tip", root, Mesh.Sphere, tips, prev, new Vector3(0.07f));
            // One string serves both limbs, so only one pass makes it. Both tips have the same z,
            // as the bend does not depend on the side, so the string needs no turning.
            if (side > 0)
            {
                // The string, tip to tip.
                b.Piece("String", root, Mesh.Cylinder, str, new Vector3(0, 0, prev.Z), new Vector3(0.015f, h, 0.015f));
            }
        }
        return b.root;
    }

    /// <summary>Adds an animator with <paramref name="controller"/> to the rig's root.</summary>
    public static RigParts WithAnimator(RigParts parts, AnimatorController controller, AnimatorUpdateMode mode = AnimatorUpdateMode.Scaled)
    {
        // An animator already on the root is reused, so a second call swaps the controller and
        // does not add a component.
        Animator a = parts.root.GetComponent<Animator>() ?? parts.root.AddComponent<Animator>();
        a.controller = controller;
        a.updateMode = mode;
        parts.animator = a;
        return parts;
    }

    /// <summary>Adds the crowd's instanced clips ("K9_Idle", "K9_Walk-Sheathed", "a_Dead") to the rig's root.</summary>
    public static RigParts WithCrowdClips(RigParts parts)
    {
        InstancedAnimation ia = parts.root.GetComponent<InstancedAnimation>() ?? parts.root.AddComponent<InstancedAnimation>();
        // Cleared first, so calling this again on the same rig does not list the clips twice.
        ia.clips.Clear();
        ia.clips.AddRange(RigClips.Crowd);
        parts.instanced = ia;
        return parts;
    }

    // ---- pieces ----

    static GameObject? Headwear(Builder b, Transform head, Headgear kind, Material gear, Material metal, float centreY, float radius)
    {
        if (kind == Headgear.None) return null;
        // Pieces below are sized in multiples of the radius, so one set of shapes fits the
        // humanoid skull (0.31) and the smaller dog skull (0.2).
        Transform node = b.Node("Headgear", head, new Vector3(0, centreY, 0));
        float r = radius;
        switch (kind)
        {
            case Headgear.Hood:
                // The offsets were set for a radius of 0.3 and scale with r. The hood is slightly
                // larger than the skull and shifted back, which leaves the face uncovered.
                b.Piece("Hood", node, Mesh.Sphere, gear, new Vector3(0, 0.04f * r / 0.3f, -0.07f * r / 0.3f), new Vector3(2.2f * r, 2.2f * r, 2.1f * r));
                b.Piece("Point", node, Mesh.Cone, gear, new Vector3(0, 0.05f, -1.05f * r), new Vector3(0.8f * r, 0.9f * r, 0.8f * r))
                    .transform.localEulerAngles = new Vector3(-115, 0, 0);
                break;
            case Headgear.Horns:
                for (int side = -1; side <= 1; side += 2)
                    b.Piece("Horn", node, Mesh.Cone, gear, new Vector3(0.7f * r * side, 0.75f * r, 0), new Vector3(0.35f * r, 1.0f * r, 0.35f * r))
                        .transform.localEulerAngles = new Vector3(0, 0, -35 * side);
                break;
            case Headgear.Spikes:
                // A crest running backward: each spike sits lower and further back than the last
                // and leans more, at -30, -55 and -80 degrees.
                for (int i = 0; i < 3; i++)
                    b.Piece("Spike", node, Mesh.Cone, gear, new Vector3(0, 1.1f * r - i * 0.12f * r, (0.35f - i * 0.45f) * r), new Vector3(0.42f * r, 1.1f * r, 0.42f * r))
                        .transform.localEulerAngles = new Vector3(-30 - i * 25, 0, 0);
                break;
            case Headgear.Crown:
                b.Piece("Band", node, Mesh.Cylinder, gear, new Vector3(0, 0.85f * r, 0), new Vector3(1.45f * r, 0.12f * r, 1.45f * r));
                for (int i = 0; i < 5; i++)
                {
                    // Five points 72 degrees apart, the first at the front (+z), on a circle just
                    // inside the band's edge: 0.68 r against 0.725 r.
                    float a = i * MathF.Tau / 5;
                    b.Piece("Point", node, Mesh.Cone, gear, new Vector3(MathF.Sin(a) * 0.68f * r, 1.15f * r, MathF.Cos(a) * 0.68f * r), new Vector3(0.28f * r, 0.5f * r, 0.28f * r));
                }
                break;
            case Headgear.Helmet:
                b.Piece("Dome", node, Mesh.Sphere, metal, new Vector3(0, 0.5f * r, -0.05f * r), new Vector3(2.15f * r, 1.3f * r, 2.15f * r));
                b.Piece("Crest", node, Mesh.Cube, gear, new Vector3(0, 1.1f * r, -0.1f * r), new Vector3(0.12f * r, 0.35f * r, 1.6f * r));
                b.Piece("NoseGuard", node, Mesh.Cube, metal, new Vector3(0, 0.1f * r, 1.02f * r), new Vector3(0.14f * r, 0.6f * r, 0.1f * r));
                break;
        }
        return node.gameObject;
    }

    static GameObject Sword(Builder b, Transform grip, Material steel, Material handle, Material guard)
    {
        Transform node = b.Node("Sword", grip, Vector3.Zero);
        b.Piece("Handle", node, Mesh.Cylinder, handle, new Vector3(0, 0.02f, 0), new Vector3(0.06f, 0.14f, 0.06f));
        b.Piece("Guard", node, Mesh.Cube, guard, new Vector3(0, 0.17f, 0), new Vector3(0.34f, 0.06f, 0.08f));
        // Runs from 0.195 to 1.245 along y, so it starts just inside the guard, whose top is at
        // 0.2, and leaves no gap.
        b.Piece("Blade", node, Mesh.Cube, steel, new Vector3(0, 0.72f, 0), new Vector3(0.13f, 1.05f, 0.035f));
        b.Piece("Point", node, Mesh.Cone, steel, new Vector3(0, 1.32f, 0), new Vector3(0.13f, 0.16f, 0.035f));
        return node.gameObject;
    }

    static GameObject Staff(Builder b, Transform grip, Material wood, Material gem)
    {
        Transform node = b.Node("Staff", grip, Vector3.Zero);
        b.Piece("Shaft", node, Mesh.Cylinder, wood, new Vector3(0, 0.25f, 0), new Vector3(0.07f, 0.6f, 0.07f));
        // A new material, not one from Mat: gem is the cached gear material that the headgear may
        // also use, and making that one glow would light the headgear too.
        var glow = new Material(gem.name + "_glow", gem.color) { emission = gem.color * 0.45f, outline = gem.outline };
        b.Piece("Orb", node, Mesh.Sphere, glow, new Vector3(0, 0.9f, 0), new Vector3(0.2f));
        return node.gameObject;
    }

    /// <summary>
    /// The shortest turn that takes from onto to; both must have length 1, as the dot product is
    /// read as the cosine of the angle. From +y to -z, for example, it is 90 degrees about -x.
    /// </summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        // Parallel vectors give no axis, and normalizing a zero vector would yield NaN. Same
        // direction needs no turn; opposite needs a half turn, and X serves as its axis because
        // the caller passes the y axis as from.
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot product slightly past 1, where Acos returns NaN, hence the
        // clamp.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    /// <summary>Makes template nodes and pieces, with one material per colour for the whole figure.</summary>
    sealed class Builder
    {
        public readonly GameObject root;
        public readonly List<MeshRenderer> renderers = new();
        /// <summary>
        /// Keyed by colour and outline flag, so one colour used with and without a rim yields two
        /// materials.
        /// </summary>
        readonly Dictionary<(Color, bool), Material> materials = new();
        readonly float outline;

        public Builder(string name, float outline)
        {
            root = GameObject.CreateTemplate(name);
            this.outline = outline;
        }

        /// <summary>
        /// Pieces of one colour share the returned instance, so changing it recolours them all. The
        /// parameter outline is a yes or no and hides the field of that name, which holds the
        /// thickness.
        /// </summary>
        public Material Mat(Color c, bool outline = true)
        {
            if (materials.TryGetValue((c, outline), out Material? m)) return m;
            // Only parts that would melt into some theme's floor get a rim.
            m = new Material(root.name + "_" + materials.Count, c);
            if (outline) FloorContrast.Rimmed(m, this.outline);
            materials[(c, outline)] = m;
            return m;
        }

        public Transform Node(string name, Transform parent, Vector3 localPosition)
        {
            GameObject go = GameObject.CreateTemplate(name);
            // Passing false keeps the local values as they are, and localPosition is then read in
            // the parent's frame.
            go.transform.SetParent(parent, false);
            go.transform.localPosition = localPosition;
            return go.transform;
        }

        /// <summary>
        /// The scale is set on the piece's own node, so joints must hang on other joints and not on
        /// a piece, or they would inherit its uneven scale.
        /// </summary>
        public MeshRenderer Piece(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale)
        {
            Transform t = Node(name, parent, localPosition);
            t.localScale = localScale;
            var r = t.gameObject.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.materials = new[] { material };
            renderers.Add(r);
            return r;
        }
    }
}
