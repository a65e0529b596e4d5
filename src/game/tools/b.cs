using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A stand-alone character test controller: runs with the joystick at 5 units a second, faces a target within
/// 10 units (else the way it runs), feeds the archer animator's parameters, and shoots on the space key.
/// </summary>
#pragma warning disable CS8981 // a one-letter lower-case name, as the tool that drives it is called: --tool b
public class b : Behaviour
{
    public Vector3 directionInput;
    public Rigidbody? r;
    public Transform? target;
    public Joystick? j;
    public Animator? anim;

    /// <summary>The last debug ray: from the object's position along 5 × the local run direction (no debug drawing here).</summary>
    public Vector3 rayOrigin, rayVector;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) anim?.SetTrigger("Shoot");
    }

    protected override void FixedUpdate()
    {
        directionInput = j != null ? new Vector3(j.Horizontal, 0, j.Vertical) : Vector3.Zero;
        if (r != null) r.velocity = 5f * directionInput;

        Vector3 facing;
        if (target != null && Vector3.Distance(target.position, transform.position) < 10f)
        {
            facing = target.position - transform.position;
            anim?.SetBool("IsTarget", true);
        }
        else
        {
            facing = directionInput;
            anim?.SetBool("IsTarget", false);
        }
        facing.Y = 0;
        if (facing.LengthSquared() > 1e-8f)
            transform.rotation = SpaceMath.Lerp(transform.rotation, SpaceMath.LookRotation(Vector3.Normalize(facing)), Time.deltaTime * 10f);

        Vector3 local = transform.InverseTransformDirection(SpaceMath.NormalizedOrZero(directionInput));
        anim?.SetFloat("Velocity X", local.X);
        anim?.SetFloat("Velocity Z", local.Z);
        rayOrigin = transform.position;
        rayVector = 5f * local;
        anim?.SetBool("IsMoving", directionInput != Vector3.Zero);
    }

    public void Dead()
    {
        anim?.SetTrigger("Dead");
        anim?.SetBool("IsMoving", false);
        anim?.SetBool("IsTarget", false);
    }
}
#pragma warning restore CS8981
