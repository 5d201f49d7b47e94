using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Walks its object with the "Horizontal" and "Vertical" axes (arrow keys, WASD): it turns towards the pressed
/// direction and goes forward at <see cref="speed"/>. With a <see cref="CharacterController"/> on the object the
/// controller makes the move, so walls stop it and it keeps to the ground; without one the object is moved directly.
/// </summary>
public class PlayerMove : Behaviour
{
    public float speed = 8f;
    public Animator? anim;

    [NonSerialized] CharacterController? controller;

    protected override void Awake()
    {
        if (anim is null) anim = GetComponent<Animator>();
        controller = GetComponent<CharacterController>();
    }

    bool HasController => controller is not null && controller.IsActiveAndEnabled;

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        bool moving = h != 0 || v != 0;
        if (moving)
        {
            var t = Transform;
            t.LookAt(t.Position + new Vector3(h, 0, v));
            var step = t.Forward * speed;
            if (HasController) controller!.SimpleMove(step);
            else t.Translate(step * Time.DeltaTime, Space.World);
        }
        else if (HasController) controller!.SimpleMove(Vector3.Zero); // still falls to the ground
        if (anim is not null && anim) anim.SetBool("Run", moving);
    }
}
