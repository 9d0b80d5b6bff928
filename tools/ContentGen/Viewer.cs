/*
 * Writes one viewer scene and a series of preview scenes that show heroes, weapons and pickups
 * from fixed cameras. WriteAll drives it: for each scene it collects a node list that starts with
 * a sun and a floor and ends with a camera, has Scene turn the list into JSON, and passes the
 * result to Out. Models are referenced by prefab path, so the names in Heroes and WeaponNames must
 * match the prefabs, and their order decides who stands where. One environment object is shared by
 * all scenes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>A look-around scene that nests the templates side by side, and preview copies for close-ups.</summary>
public static class Viewer
{
    public static JsonObject Scene(JsonObject env, IEnumerable<Node> objects)
    {
        var arr = new JsonArray();
        foreach (var o in objects) arr.Add(o.ToJson());
        // A JsonNode can have only one parent, so the shared environment must be cloned; adding
        // the same object to a second scene would throw.
        return new JsonObject { ["environment"] = env.DeepClone(), ["objects"] = arr };
    }

    public static JsonObject Env(string ambient, string background, string fog, float fogStart, float fogEnd)
        => J.Obj(("ambient", ambient), ("background", background), ("fogColor", fog), ("fogStart", fogStart), ("fogEnd", fogEnd));

    /// <summary>
    /// The defaults suit cameras that look towards +z. Scenes viewed from +z pass a yaw of 160
    /// instead, so that light still falls on the sides the camera sees.
    /// </summary>
    public static Node Sun(float pitch = 50, float yaw = -35, string color = "#fff4e0", float intensity = 1.05f)
        => new Node("Sun").Rot(pitch, yaw, 0).Comp("Light", ("color", color), ("intensity", intensity));

    /// <summary>
    /// The MainCamera tag is what Unity's Camera.main looks for. The far plane of 400 lies well
    /// beyond the fog's end at 140.
    /// </summary>
    public static Node Cam(Vector3 pos, Vector3 euler, float fov = 40f)
        => new Node("Main Camera").Tag("MainCamera").At(pos).Rot(euler).Comp("Camera", ("fieldOfView", fov), ("clearFlags", "Skybox"), ("farClipPlane", 400f));

    private static Node Floor(string color = "#8fd16a") => new Node("Floor").Size(80, 1, 80).Mesh("plane", color);

    /// <summary>
    /// Each name is used for Prefabs/Character and, with _AI added, for Prefabs/CharacterAI. The
    /// held previews pick heroes with i % 4, so a change in their number has to be made there too.
    /// </summary>
    private static readonly string[] Heroes = { "Dragon", "Boy", "Girl", "Monkey" };
    public static readonly string[] WeaponNames =
    {
        "Banana", "Bread", "Burger", "Cake", "Carrot", "Fish", "Meat", "PineApple", "Pizza01", "Pizza02",
        "Sugar", "Sushi", "Steak", "Watermelon", "Shark", "Skewer", "Icecream", "Chicken", "Drumsticks", "DuckLeg",
    };

    public static void WriteAll()
    {
        // Fog starts at 40, behind the exhibits: the bot bodies at z = 5 are about 22.5 from the
        // first scene's camera.
        var env = Env("#8a94b0", "#9fd8ff", "#cfeaff", 40, 140);
        // The committed viewer: heroes, their bot bodies, weapons and pickups as the battle camera sees them.
        var items = new List<Node> { Sun(), Floor() };
        // Four heroes 3 apart, starting at -4.5, are centred on x = 0. Other line-ups use the same
        // scheme with their own spacing.
        for (int i = 0; i < Heroes.Length; i++)
        {
            items.Add(new Node(Heroes[i]).Prefab("Prefabs/Character/" + Heroes[i]).At(-4.5f + 3f * i, 0, 2f).Rot(0, 180, 0));
            items.Add(new Node(Heroes[i] + "_AI").Prefab("Prefabs/CharacterAI/" + Heroes[i] + "_AI").At(-4.5f + 3f * i, 0, 5f).Rot(0, 180 + 35, 0));
        }
        // The twenty names plus the fake one make 21 entries, exactly three rows of seven in the
        // grids below.
        var weapons = WeaponNames.Append(Weapons.FakeName).ToArray();
        for (int i = 0; i < weapons.Length; i++)
        {
            // For example, entry 9 gets row 1 and column 2, which puts it at x = -2 and z = -2.8.
            int row = i / 7, col = i % 7;
            items.Add(new Node(weapons[i]).Prefab("Prefabs/Weapon/" + weapons[i]).At(-6f + 2f * col, 0.8f, -1.2f - 1.6f * row));
        }
        items.Add(new Node("Gold").Prefab(Effects.PoolFolder + "Gold").At(-2.5f, 0, -6.5f));
        items.Add(new Node("Exp").Prefab(Effects.PoolFolder + "Exp").At(-1f, 0, -6.5f));
        items.Add(new Node("Blood").Prefab(Effects.PoolFolder + "Blood").At(0.5f, 0.1f, -6.5f));
        // Flat marks are lifted by 0.01 or 0.02 so that they do not share the floor's plane and
        // flicker.
        items.Add(new Node("FootPrint").Prefab(Effects.PoolFolder + "FootPrint").At(1.7f, 0.01f, -6.5f));
        items.Add(new Node("Shadow").Prefab(Effects.PoolFolder + "Shadow").At(2.7f, 0.02f, -6.5f));
        // The x and z are those of the third hero, so the bar hangs above it.
        items.Add(new Node("Hp").Prefab(Effects.PoolFolder + "Hp").At(1.5f, 4f, 2f));
        items.Add(Cam(V(0, 13.5f, -13f), V(45, 0, 0), 40));
        Out.Scene("ContentViewer", Scene(env, items));

        // Previews (not game content): close-ups from the front, and the battle camera's view.
        var front = new List<Node> { Sun(40, 160), Floor() };
        for (int i = 0; i < Heroes.Length; i++) front.Add(new Node(Heroes[i]).Prefab("Prefabs/Character/" + Heroes[i]).At(-2.4f + 1.6f * i, 0, 0));
        front.Add(Cam(V(0, 1.5f, 5.6f), V(6, 180, 0), 40));
        Out.PreviewScene("PvHeroesFront", Scene(env, front));

        var side = new List<Node> { Sun(40, 160), Floor() };
        // The same row and camera as before, but a yaw of 235 turns the heroes' backs to the
        // viewer.
        for (int i = 0; i < Heroes.Length; i++) side.Add(new Node(Heroes[i]).Prefab("Prefabs/Character/" + Heroes[i]).At(-2.4f + 1.6f * i, 0, 0).Rot(0, 235, 0));
        side.Add(Cam(V(0, 1.5f, 5.6f), V(6, 180, 0), 40));
        Out.PreviewScene("PvHeroesBack", Scene(env, side));

        var top = new List<Node> { Sun(), Floor() };
        float[] yaws = { 0, 90, 180, 270 };
        for (int i = 0; i < Heroes.Length; i++)
            for (int k = 0; k < 2; k++)
                top.Add(new Node(Heroes[i]).Prefab("Prefabs/Character/" + Heroes[i]).At(-4.5f + 3f * i, 0, -1.5f + 3f * k).Rot(0, yaws[(i + k * 2) % 4] + 20, 0));
        top.Add(Cam(V(0, 12.3f, -8.6f), V(55, 0, 0), 40));
        Out.PreviewScene("PvHeroesTop", Scene(env, top));

        var wtop = new List<Node> { Sun(), Floor() };
        for (int i = 0; i < weapons.Length; i++)
        {
            int row = i / 7, col = i % 7;
            // The turn grows by 25 degrees per column, so neighbouring weapons are seen from
            // different angles.
            wtop.Add(new Node(weapons[i]).Prefab("Prefabs/Weapon/" + weapons[i]).At(-4.8f + 1.6f * col, 0.8f, 2.2f - 1.9f * row).Rot(0, 90 + 25 * col, 0));
        }
        wtop.Add(Cam(V(0, 8.2f, -6.2f), V(55, 0, 0), 40));
        Out.PreviewScene("PvWeaponsTop", Scene(env, wtop));

        // One scene per row of seven; the second condition of the inner loop lets the last row be
        // shorter.
        for (int r = 0; r * 7 < weapons.Length; r++)
        {
            var close = new List<Node> { Sun(), Floor() };
            for (int c = 0; c < 7 && r * 7 + c < weapons.Length; c++)
            {
                var w = weapons[r * 7 + c];
                // Weapons without an entry in the configuration are shown at scale 1.
                float k = Cfg.weapons.TryGetValue(w, out var e) ? e.modelScale : 1f;
                close.Add(new Node(w).Prefab("Prefabs/Weapon/" + w).At(-2.34f + 0.78f * c, 0.8f, 0.35f).Rot(0, 90, 0).Size(k));
                // A second copy at another yaw stands nearer to the camera; the suffix keeps the
                // two names apart.
                close.Add(new Node(w + "Turned").Prefab("Prefabs/Weapon/" + w).At(-2.34f + 0.78f * c, 0.8f, -0.55f).Rot(0, 30, 0).Size(k));
            }
            close.Add(Cam(V(0, 4.0f, -3.1f), V(55, 0, 0), 40));
            Out.PreviewScene($"PvWeaponsRow{r}", Scene(env, close));
        }

        var wside = new List<Node> { Sun(40, 160), Floor() };
        for (int i = 0; i < weapons.Length; i++)
        {
            int row = i / 7, col = i % 7;
            // The grid stands upright here, with row 0 on top at 2.6 and row 2 at 0.8. A fourth
            // row would land at -0.1, below the floor.
            wside.Add(new Node(weapons[i]).Prefab("Prefabs/Weapon/" + weapons[i]).At(-3.6f + 1.2f * col, 0.8f + 0.9f * (2 - row), 0).Rot(0, 150, 0));
        }
        wside.Add(Cam(V(0, 2.4f, 7.2f), V(8, 180, 0), 40));
        Out.PreviewScene("PvWeaponsSide", Scene(env, wside));

        for (int page = 0; page * 7 < weapons.Length; page++)
        {
            var held = new List<Node> { Sun(40, 160), Floor() };
            for (int i = 0; i < 7 && page * 7 + i < weapons.Length; i++)
            {
                var hero = Heroes[i % 4];
                var w = weapons[page * 7 + i];
                var at = V(-3.6f + 1.2f * i, 0, 0);
                held.Add(new Node(hero).Prefab("Prefabs/Character/" + hero).At(at).Rot(0, -35, 0));
                // The weapon is a separate node, so it must get the same position and yaw as the
                // hero above.
                held.Add(Weapons.HeldPreview(w, at, -35));
            }
            held.Add(Cam(V(0, 2.0f, 6.5f), V(10, 180, 0), 45));
            Out.PreviewScene($"PvHeld{page}", Scene(env, held));
        }

        var follow = new List<Node> { Sun(40, 160), Floor() };
        // Steps of three pick entries 0, 3, 6, 9, 12 and 15 for variety. Position and yaw are set
        // on the node that HeroHolding returns, not on hero and weapon separately.
        for (int i = 0; i < 6; i++)
            follow.Add(Weapons.HeroHolding(Heroes[i % 4], weapons[(i * 3) % weapons.Length]).At(-3f + 1.2f * i, 0, 0).Rot(0, -35, 0));
        follow.Add(Cam(V(0, 2.0f, 6.5f), V(10, 180, 0), 45));
        Out.PreviewScene("PvHeldFollow", Scene(env, follow));

        var pick = new List<Node> { Sun(), Floor() };
        for (int i = 0; i < 3; i++)
        {
            pick.Add(new Node("Gold").Prefab(Effects.PoolFolder + "Gold").At(-1.6f + 1.2f * i, 0, 0.8f).Rot(0, 30 * i, 0));
            pick.Add(new Node("Exp").Prefab(Effects.PoolFolder + "Exp").At(-1.6f + 1.2f * i, 0, -0.8f));
        }
        pick.Add(new Node("Blood").Prefab(Effects.PoolFolder + "Blood").At(2.4f, 0.1f, 0.6f));
        pick.Add(new Node("FootPrintL").Prefab(Effects.PoolFolder + "FootPrint").At(2.2f, 0.01f, -0.9f));
        pick.Add(new Node("FootPrintR").Prefab(Effects.PoolFolder + "FootPrint").At(2.5f, 0.01f, -0.6f));
        pick.Add(new Node("Shadow").Prefab(Effects.PoolFolder + "Shadow").At(3.4f, 0.02f, 0));
        pick.Add(new Node("Boy").Prefab("Prefabs/Character/Boy").At(-3.2f, 0, 0));
        pick.Add(new Node("Shadow").Prefab(Effects.PoolFolder + "Shadow").At(-3.2f, 0.1f, 0).Size(1.5f));
        // This rotation is the reverse of the camera's view direction, so the bar faces the
        // camera; it must change along with the camera's pitch of 55.
        pick.Add(new Node("Hp").Prefab(Effects.PoolFolder + "Hp").At(-3.2f, 4f, 0).Rot(-55, 180, 0));
        pick.Add(new Node("Monkey").Prefab("Prefabs/Character/Monkey").At(3.4f, 0, -1.6f));
        // Placed at the Monkey's x and z so that the two are seen together.
        pick.Add(new Node("Poison").Prefab("Prefabs/Poison").At(3.4f, 0.5f, -1.6f));
        pick.Add(Cam(V(0, 5.6f, -4.2f), V(55, 0, 0), 40));
        Out.PreviewScene("PvPickups", Scene(env, pick));
    }
}
