using LiteNetLib;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>The ring between the receive thread and the handler: what goes in comes out whole and in order, in a fixed memory.</summary>
public class InboundQueueTests
{
    private static byte[] Message(int n, int length)
    {
        var m = new byte[length];
        for (int i = 0; i < length; i++) m[i] = (byte)(n * 31 + i);
        return m;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 700)]
    [InlineData(1, 9000)]
    [InlineData(40, 3000)]
    public void Messages_come_out_whole_and_in_order_across_many_wraps(int perTake, int maxLength)
    {
        var q = new InboundQueue(64 * 1024, 64);
        var random = new Random(maxLength);
        var pending = new Queue<byte[]>();
        var batch = new InboundQueue.Entry[perTake];
        int next = 0;
        for (int round = 0; round < 3000; round++)
        {
            // add until the ring refuses (as unreliable), then take some out
            while (true)
            {
                var m = Message(next, random.Next(maxLength == 1 ? 0 : 1, maxLength + 1));
                if (!q.Add(null!, m, 0, DeliveryMethod.Unreliable, droppable: true)) break;
                pending.Enqueue(m);
                next++;
                if (pending.Count > 200) break;
            }
            int n = q.Take(batch);
            Assert.InRange(n, 1, perTake);
            for (int i = 0; i < n; i++) Assert.Equal(pending.Dequeue(), q.Data(batch[i]).ToArray());
            q.Release(n, batch[n - 1]);
        }
        Assert.True(q.Dropped > 0);
    }

    [Fact]
    public async Task A_full_ring_drops_unreliable_messages_and_holds_a_reliable_one_until_there_is_room()
    {
        var q = new InboundQueue(64 * 1024, 16);
        for (int i = 0; i < 16; i++) Assert.True(q.Add(null!, Message(i, 100), 0, DeliveryMethod.ReliableOrdered, droppable: false));
        Assert.False(q.Add(null!, Message(99, 100), 0, DeliveryMethod.Unreliable, droppable: true));
        Assert.Equal(1, q.Dropped);

        var waiting = Task.Run(() => q.Add(null!, Message(16, 100), 0, DeliveryMethod.ReliableOrdered, droppable: false), TestContext.Current.CancellationToken);
        var batch = new InboundQueue.Entry[4];
        Assert.False(waiting.IsCompleted); // held while the ring is full (never a false failure: it cannot be done yet)
        Assert.Equal(4, q.Take(batch));
        q.Release(4, batch[3]);
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the reliable message got in once there was room");

        // everything reliable is there, in order, the held one last
        var one = new InboundQueue.Entry[1];
        for (int i = 4; i <= 16; i++)
        {
            Assert.Equal(1, q.Take(one));
            Assert.Equal(Message(i, 100), q.Data(one[0]).ToArray());
            q.Release(1, one[0]);
        }
        q.Close();
        Assert.Equal(0, q.Take(one));
        Assert.False(q.Add(null!, Message(0, 10), 0, DeliveryMethod.ReliableOrdered, droppable: false));
    }
}
