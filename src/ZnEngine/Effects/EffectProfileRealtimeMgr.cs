using Platform.Scene;

namespace ZnEngine.EffectProfile;

/// <summary>A component with no data and no behaviour; effect profiles carry it.</summary>
public class EffectProfileRealtimeMgr : Behaviour
{
}
