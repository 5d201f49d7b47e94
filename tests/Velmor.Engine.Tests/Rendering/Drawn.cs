namespace Velmor.Tests.Rendering;

/// <summary>One draw of a frame's list as the backend meets it: what, by whom, in which view, under which clip.</summary>
/// <param name="Index">index into the payload array of its kind</param>
public readonly record struct Drawn(DrawCommandKind Kind, EngineObject? Source, Camera? Camera, Rect? Clip, DrawState State, int Index)
{
    public SceneObject? Object => (Source as Component)?.SceneObject;

    /// <summary>The draws of the list, in order, with the view and clip each one is drawn under.</summary>
    public static List<Drawn> Of(DrawList list)
    {
        var result = new List<Drawn>();
        Camera? camera = null;
        Rect? clip = null;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.View: camera = list.Views[cmd.Index].Camera; break;
                case DrawCommandKind.Clip: clip = list.Clips[cmd.Index]; break;
                case DrawCommandKind.NoClip: clip = null; break;
                case DrawCommandKind.Mesh:
                    var m = list.Meshes[cmd.Index];
                    result.Add(new Drawn(cmd.Kind, m.Source, camera, clip, m.State, cmd.Index));
                    break;
                case DrawCommandKind.DebugLine:
                    result.Add(new Drawn(cmd.Kind, null, camera, clip, list.Lines[cmd.Index].State, cmd.Index));
                    break;
                case DrawCommandKind.Geometry or DrawCommandKind.GlyphRun or DrawCommandKind.Particles or DrawCommandKind.Line:
                    var t = list.Triangles[cmd.Index];
                    result.Add(new Drawn(cmd.Kind, t.Source, camera, clip, t.State, cmd.Index));
                    break;
            }
        }
        return result;
    }
}
