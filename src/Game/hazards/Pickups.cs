using System.Numerics;
using Quor.Platform;

namespace Quor
{
    /// <summary>A coin on a cell: the player walking onto it reports it to the hub, and its tile model goes back to the pool.</summary>
    public sealed class Coin : Behaviour
    {
        protected override void OnTriggerContact(BoxVolume other)
        {
            if (!other.SceneObject.CompareTag("Player")) return;
            QuorManager.instance?.PickupCoin(Transform.Position);
            var cell = Transform.Parent?.Parent?.SceneObject.Get<LevelTiles>();
            if (cell?.myPrefab == null) return;
            var model = cell.myPrefab;
            cell.myPrefab = null;
            QuorObjectPool.instance?.ReleaseObject(model);
        }
    }

    /// <summary>A clay pot on a cell: bumping into it breaks it after a moment, with a burst, and pays through the hub.</summary>
    public class Pot : LevelTiles, ISmashable
    {
        public SceneObject? destructionPE;

        public override void Survey(ITileSurvey survey) => survey.Gold("pot");

        public virtual void Smash(float delay) => Invoke(nameof(DestroyMe), delay);

        public void DestroyMe()
        {
            var p = Transform.Position;
            if (destructionPE != null)
            {
                var effect = Templates.Instantiate(destructionPE, new Vector3(p.X, 4f, p.Z), Quaternion.Identity);
                TimedDestroy.SetToParticleLifetime(effect);
            }
            if (myPrefab != null)
            {
                QuorObjectPool.instance?.ReleaseObject(myPrefab);
                myPrefab = null;
            }
            QuorManager.instance?.SmashPot(p + new Vector3(0, 4, 0));
        }
    }

    /// <summary>A rising "+N" label that removes itself when its animation has played.</summary>
    public sealed class FloatingText : Behaviour
    {
        public Animator? animator;

        protected override void OnStart()
        {
            float length = animator?.CurrentClipLength(0) ?? 0f;
            SceneObject.Destroy(SceneObject, length);
        }
    }
}
