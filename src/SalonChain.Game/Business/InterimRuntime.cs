// Stand-ins for runtime pieces that are still being written on other branches (animator parameters). Same names and members as the runtime's; this file is deleted when they are merged.
#pragma warning disable CA1050
using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Animation
{
    public sealed class Animator : Component
    {
        private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
        private readonly Dictionary<string, bool> m_bools = new(StringComparer.Ordinal);
        private readonly Dictionary<int, float> m_layers = new();
        private readonly List<string> m_triggers = new();

        public IReadOnlyList<string> firedTriggers => m_triggers;

        public void SetTrigger(string name) => m_triggers.Add(name);

        public void ResetTrigger(string name) => m_triggers.Remove(name);

        public void SetBool(string name, bool value) => m_bools[name] = value;

        public bool GetBool(string name) => m_bools.GetValueOrDefault(name);

        public void SetFloat(string name, float value) => m_floats[name] = value;

        public float GetFloat(string name) => m_floats.GetValueOrDefault(name);

        public void SetLayerWeight(int layer, float weight) => m_layers[layer] = weight;

        public float GetLayerWeight(int layer) => m_layers.GetValueOrDefault(layer);
    }
}
