using System.Numerics;
using Singleton;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Three small pools of burst effects: juice for heads and bodies of the melon and tomato kind, juice
/// for the pumpkin kind, and bursts of arm and leg segments. At a burst one effect is attached to the
/// enemy, placed by the effect layout of the body part, and played.
/// </summary>
public sealed class EffectPoolManager : Singleton<EffectPoolManager>
{
    /// <summary>An effect layout: 0 local position under the enemy, 1 local Euler angles, 2 local scale.</summary>
    [Serializable]
    public sealed class EffectSettings
    {
        /// <summary>Label for authoring.</summary>
        public string name = "";
        public Vector3[] vectors = Array.Empty<Vector3>();
    }

    /// <summary>The head counters run 0, 1, 2 and wrap.</summary>
    private const int LastHeadEntry = 2;

    /// <summary>Effect layouts indexed by body part value 0 to 10.</summary>
    public EffectSettings[] myEffectSettings = Array.Empty<EffectSettings>();
    /// <summary>Bursts of the head kinds other than 0 (at least three).</summary>
    public ParticleSystem[] headParticles_Melon_Tomato = Array.Empty<ParticleSystem>();
    /// <summary>Bursts of head kind 0 (at least three).</summary>
    public ParticleSystem[] headParticles_Pumpkin = Array.Empty<ParticleSystem>();
    /// <summary>Bursts of arm and leg segments (at least one).</summary>
    public ParticleSystem[] armLegParticles = Array.Empty<ParticleSystem>();
    public int headParticleCounter_Melon;
    public int headParticleCounter_Pumpkin;
    public int armLegParticleCounter;

    /// <summary>Raised at the end of every <see cref="INIT"/>: what goes with the effects is cleared too.</summary>
    public event Action? Reset;

    /// <summary>Brings every effect back under the pool and stops it, for a new level.</summary>
    public void INIT()
    {
        headParticleCounter_Melon = 0;
        headParticleCounter_Pumpkin = 0;
        armLegParticleCounter = 0;
        TakeBack(headParticles_Pumpkin);
        TakeBack(headParticles_Melon_Tomato);
        TakeBack(armLegParticles);
        Reset?.Invoke();
    }

    private void TakeBack(ParticleSystem[] pool)
    {
        for (int i = 0; i < pool.Length; i++)
        {
            pool[i].Transform.SetParent(Transform, true);
            pool[i].Stop();
        }
    }

    /// <summary>Plays the burst of <paramref name="bodyPart"/>, attached to <paramref name="parent"/>.</summary>
    public void PlayEffect(SceneObject parent, bodyParts bodyPart)
    {
        int part = (int)bodyPart;
        ParticleSystem effect;
        int layout;
        if (part >= (int)bodyParts.Body1 && part <= (int)bodyParts.Head)
        {
            layout = part;
            if (IsPumpkin(parent))
            {
                effect = headParticles_Pumpkin[headParticleCounter_Pumpkin];
                headParticleCounter_Pumpkin = headParticleCounter_Pumpkin + 1 > LastHeadEntry ? 0 : headParticleCounter_Pumpkin + 1;
            }
            else
            {
                effect = headParticles_Melon_Tomato[headParticleCounter_Melon];
                headParticleCounter_Melon = headParticleCounter_Melon + 1 > LastHeadEntry ? 0 : headParticleCounter_Melon + 1;
            }
        }
        else
        {
            layout = part >= (int)bodyParts.SagKol3 && part <= (int)bodyParts.SolBacak3 ? part : 0;
            effect = armLegParticles[armLegParticleCounter];
            // Several limbs may burst within one effect's lifetime: take the pool's entries in turn.
            armLegParticleCounter = (armLegParticleCounter + 1) % armLegParticles.Length;
        }

        effect.Transform.SetParent(parent.Transform, true);
        Vector3[] vectors = myEffectSettings[layout].vectors;
        effect.Transform.LocalPosition = vectors[0];
        effect.Transform.LocalRotation = MathUtil.Euler(vectors[1]);
        effect.Transform.LocalScale = vectors[2];
        effect.Play();
    }

    /// <summary>Makes the pool's scene object the parent of <paramref name="a"/>.</summary>
    public void ResetEffect(SceneObject a) => a.Transform.SetParent(Transform, true);

    /// <summary>The head kind is read from the detector on the first child of the enemy's hit zones' parent.</summary>
    private static bool IsPumpkin(SceneObject parent)
    {
        if (parent.Transform.ChildCount == 0) return false;
        BodyPartDetector? head = parent.Transform.GetChild(0).SceneObject.GetComponent<BodyPartDetector>();
        return head != null && head.headType == 0;
    }
}
