// An object the hat can summon: what appears, the letter its name begins with, and the spoken name.
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class ObjectSO : PersistentAsset
{
    /// <summary>Instantiated in the hat's summoning area when this object is summoned.</summary>
    public Template? objectTemplate;

    /// <summary>The letter the object's name begins with; the hat accepts it while this is the target.</summary>
    public LetterSO? letterDef;

    /// <summary>Names or describes the object during the summoning.</summary>
    public AudioClip? summonedSound;

    /// <summary>True once the object has been the target in the current cycle.</summary>
    [NotAuthored]
    public bool summoned;

    public override string ToString() => $"{name} ({nameof(ObjectSO)})";
}
