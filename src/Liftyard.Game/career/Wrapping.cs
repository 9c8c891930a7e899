using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>What both wrapping machines do to a pallet: hold it on the machine's turntable while the
/// machine's wrapping animation runs, and let it go afterwards.</summary>
internal static class Wrapping
{
    public static Animation? MachineAnimation(GameObject? aparat) => aparat?.GetComponentInChildren<Animation>(true);
    public static AudioSource? MachineSound(GameObject? aparatS) => aparatS?.GetComponent<AudioSource>();

    public static void StopMachine(GameObject? aparat, GameObject? aparatS)
    {
        MachineAnimation(aparat)?.Stop();
        MachineSound(aparatS)?.Stop();
    }

    /// <summary>The pallet's film: its second child.</summary>
    public static GameObject? FindFilm(GameObject pallet)
        => pallet.transform.childCount > 1 ? pallet.transform.GetChild(1).gameObject : null;

    /// <summary>Joins the pallet to the turntable and starts the machine. True when the wrapping animation runs.</summary>
    public static bool Start(GameObject pallet, GameObject? aparat, GameObject? aparat2, GameObject? aparatS)
    {
        var holder = aparat2?.GetComponent<Rigidbody>();
        if (holder != null && pallet.GetComponent<FixedJoint>() == null)
        {
            var joint = pallet.AddComponent<FixedJoint>();
            joint.connectedBody = holder;
            joint.enableCollision = false;
            joint.massScale = 1f;
            joint.connectedMassScale = 1f;
        }
        var anim = MachineAnimation(aparat);
        anim?.Play();
        MachineSound(aparatS)?.Play();
        return anim != null && anim.isPlaying;
    }

    public static bool Running(GameObject? aparat) => MachineAnimation(aparat)?.isPlaying ?? false;

    /// <summary>The wrap has run: the pallet is let go and the machine falls quiet.</summary>
    public static void Finish(GameObject pallet, GameObject? aparatS)
    {
        Release(pallet);
        MachineSound(aparatS)?.Stop();
    }

    public static void Release(GameObject pallet)
    {
        var joint = pallet.GetComponent<FixedJoint>();
        if (joint != null) EngineObject.Destroy(joint);
    }

    /// <summary>The wrap could not start: the machine falls silent.</summary>
    public static void GiveUp(GameObject pallet, GameObject? aparatS)
    {
        Release(pallet);
        var s = MachineSound(aparatS);
        if (s != null) { s.Stop(); s.enabled = false; }
    }
}
