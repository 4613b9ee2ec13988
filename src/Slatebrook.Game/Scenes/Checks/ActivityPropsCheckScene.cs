using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>
/// A look at the class activities' props: the egg models in cycle order, the three model volcanoes (whole, halved
/// with a three-layer column, and from behind) and the globe with a standing flag.
/// </summary>
public static class ActivityPropsCheckScene
{
    public const string Name = "activity-props-check";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var cam = SceneKit.MainCamera(Palette.PaleSky, new Vector3(0, 3.6f, -4.4f), new Vector3(0, 0.35f, 0.45f), 52);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.intensity = 0.85f; sun.color = Palette.SunLight; sun.ambient = Palette.Pewter;
        sun.transform.rotation = Rotations.Euler(45, 30, 0);
        Art.Prop("Table", null, Art.Box, Art.Lit("Table", Palette.DeskTop), new Vector3(0, -0.05f, 0.6f)).transform.localScale = new Vector3(5, 0.1f, 3.2f);

        // Eggs along the front, in cycle order, facing the camera as a student shows them.
        var eggs = EggContent.Templates;
        for (int i = 0; i < eggs.Length; i++)
        {
            var egg = SceneObject.Instantiate(eggs[i], null);
            egg.SetActive(true);
            egg.transform.position = new Vector3((i - (eggs.Length - 1) / 2f) * 0.44f, 0, -0.55f);
            egg.transform.localScale = new Vector3(0.55f);
            egg.transform.localRotation = Rotations.Euler(0, 180, 0);
        }

        // Volcanoes: each model whole, then halved with its column of three layers, then from behind.
        for (int m = 0; m < VolcanoContent.Models.Length; m++)
        {
            var (name, back, front) = VolcanoContent.Models[m];
            float z = 0.35f, x0 = -1.15f + m * 0.8f;
            for (int k = 0; k < 2; k++)
            {
                var v = new SceneObject("Volcano " + name + k);
                v.transform.position = new Vector3(x0 + k * 0.38f, 0, z);
                v.transform.localScale = new Vector3(VolcanoContent.MODEL_SCALE);
                v.transform.localRotation = Rotations.Euler(0, 180, 0);
                Art.Prop("section_01", v.transform, back, Art.VertexColored("back"));
                if (k == 0) { Art.Prop("section_02", v.transform, front, Art.VertexColored("front")); continue; }
                float y = VolcanoContent.COLUMN_BOTTOM;
                float[] shares = { 0.3f, 0.4f, 0.3f };
                for (int l = 0; l < shares.Length; l++)
                {
                    var layer = Art.Prop("Layer" + l, v.transform, VolcanoContent.Column, l % 2 == 0 ? VolcanoContent.LeftFluid : VolcanoContent.RightFluid);
                    float h = shares[l] * VolcanoContent.FILL_HEIGHT;
                    layer.transform.localPosition = new Vector3(0, y, 0);
                    layer.transform.localScale = new Vector3(VolcanoContent.COLUMN_RADIUS * 2, h, VolcanoContent.COLUMN_RADIUS * 2);
                    y += h;
                }
            }
        }

        // The globe, turned so France faces the camera with its flag standing.
        var globe = GlobeProp.Build(null, new Vector3(0, 0, 1.55f), 0.3f);
        var f = globe.flags[0];
        f.transform.GetComponent<MeshRenderer>().materials[1].SetTexture("_MainTex", f.flagTexture);
        var toPin = f.transform.position - globe.globe.position;
        var aim = Rotations.LookRotation(Vector3.Normalize(cam.transform.position - globe.globe.position), Vector3.UnitY);
        globe.rotationAxis.rotation = Quaternion.Concatenate(Quaternion.Inverse(Rotations.LookRotation(Vector3.Normalize(toPin), Vector3.UnitY)), aim);
        var camDir = cam.transform.position - f.transform.position;
        f.transform.rotation = Rotations.LookRotation(Vector3.UnitY, Vector3.Normalize(camDir));
        foreach (var g in globe.globe.Children) g.sceneObject.SetActive(g == f.transform.parent);
    }
}
