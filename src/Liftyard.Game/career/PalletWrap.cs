using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Whether a pallet has been wrapped: its wrapping component (the line machine's or the
/// player-operated machine's) switches itself off once the wrap is done.</summary>
public static class PalletWrap
{
    /// <summary>True when the pallet carries that wrapping component and it has finished. A pallet without one
    /// can never be wrapped.</summary>
    public static bool IsWrapped(GameObject pallet, bool lineMachine)
    {
        Component? wrapper = lineMachine ? pallet.GetComponent<Infoliat>() : pallet.GetComponent<Aparat_infoliat>();
        return wrapper != null && !wrapper.enabled;
    }
}
