// Stand-ins for runtime pieces that are still being written on other branches (navigation agent, animator
// parameters). Same names and members as the runtime's; this file is deleted when they are merged.
#pragma warning disable CA1050
using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Navigation
{
    public sealed class NavAgent : Component
    {
        private Vector3 m_destination;
        private bool m_hasPath;

        public float speed { get; set; } = 3.5f;

        public bool updateRotation { get; set; } = true;

        public bool isStopped { get; set; }

        public float stoppingDistance { get; set; }

        public bool pathPending => false;

        public Vector3 velocity { get; private set; }

        public Vector3 destination => m_destination;

        public bool hasPath => m_hasPath;

        public float remainingDistance => m_hasPath ? Flat(m_destination - transform.position).Length() : 0f;

        public bool SetDestination(Vector3 target)
        {
            m_destination = target;
            m_hasPath = true;
            return true;
        }

        public bool Warp(Vector3 position)
        {
            transform.position = position;
            m_hasPath = false;
            velocity = Vector3.Zero;
            return true;
        }

        public void ResetPath() => m_hasPath = false;

        protected override void Update()
        {
            if (!m_hasPath || isStopped)
            {
                velocity = Vector3.Zero;
                return;
            }
            var to = Flat(m_destination - transform.position);
            var dist = to.Length();
            var step = speed * engine.Time.deltaTime;
            if (dist <= Math.Max(stoppingDistance, 1e-4f) || step <= 0)
            {
                velocity = Vector3.Zero;
                return;
            }
            var dir = to / dist;
            var move = Math.Min(step, dist);
            transform.position += dir * move;
            velocity = engine.Time.deltaTime > 0 ? dir * (move / engine.Time.deltaTime) : Vector3.Zero;
            if (updateRotation)
            {
                transform.rotation = SalonChain.Runtime.Mathematics.Quat.LookRotation(dir);
            }
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    }
}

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
