using Velmor;

namespace VelmorFramework;

/// <summary>
/// Shows a card's front or back by its rotation about its own z axis: the first child is the back face, always
/// shown; the second, the front, is switched on while the card faces forward.
/// </summary>
public class CardCtrl : Behaviour
{
    public enum Toward
    {
        None,
        Forward,
        Back,
    }

    public Toward curToward;
    public Transform? Back;
    public Transform? Forward;

    protected override void Start()
    {
        if (Transform.ChildCount < 2)
        {
            EngineLog.LogError($"CardCtrl on \"{SceneObject.Name}\" needs two children, the back face and the front face; it has {Transform.ChildCount}");
            Enabled = false;
            return;
        }
        Back = Transform.GetChild(0);
        Forward = Transform.GetChild(1);
        curToward = Toward.None;
    }

    protected override void Update()
    {
        if (Forward is null || !Forward) return;
        float z = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        if (MathF.Cos(z) >= 0)
        {
            if (curToward == Toward.Forward) return;
            Forward.SceneObject.SetActive(true);
            curToward = Toward.Forward;
        }
        else
        {
            if (curToward == Toward.Back) return;
            Forward.SceneObject.SetActive(false);
            curToward = Toward.Back;
        }
    }
}
