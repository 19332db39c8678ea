using Engine.Tests.Support;
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Core;

[Collection(MeasuredAlone.Name)]
public class AllocationTests
{
    sealed class Mover : MonoBehaviour
    {
        static readonly WaitForSeconds Tick = new(0.25f);
        public float Speed;
        public int Ticks;
        protected internal override void Start() => StartCoroutine(Loop());
        protected internal override void Update()
        {
            var p = transform.localPosition;
            p.X -= Speed * Time.deltaTime;
            if (p.X < -20) p.X += 40;
            transform.localPosition = p;
        }
        protected internal override void FixedUpdate() => transform.localRotationZ += 1;
        IEnumerator Loop() { while (true) { yield return Tick; Ticks++; } }
    }

    [Fact]
    public void The_frame_loop_with_200_moving_objects_allocates_nothing_after_warm_up()
    {
        using var host = TestHost.WithScene(_ =>
        {
            var holder = new GameObject("holder");
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("m" + i, holder.transform);
                go.transform.localPosition = new Vector3(i % 40 - 20, i / 40, 0);
                go.AddComponent<Mover>().Speed = 1 + i % 7;
            }
        });
        host.Run(2f);
        Assert.Equal(0, SteadyAllocation.Of(() => host.Run(5f)));
    }
}
