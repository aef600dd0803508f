using System.Numerics;
using Engine.RaylibBackend;

public class CoverTests
{
    // a head of solid radius 0.26 at the origin, the eye 6 m behind it and a little above
    [Theory]
    [InlineData(0f, 0.05f, 0.27f, 0.07f, true)]     // a face part on the far side, seen from behind
    [InlineData(0f, 0.05f, -0.27f, 0.07f, false)]   // the same part turned towards the eye
    [InlineData(0.27f, 0f, 0f, 0.07f, false)]       // on the side: it sticks out past the outline
    [InlineData(0.2f, 0f, 0.2f, 0.07f, false)]      // half turned: its edge shows past the outline
    [InlineData(0f, 0f, 0.1f, 0.3f, false)]         // bigger than the head
    [InlineData(0f, 0f, 0f, 0.1f, false)]           // at the centre: its near side is nearer than the centre
    public void A_part_is_hidden_only_when_the_ball_fills_its_whole_sight_and_it_lies_beyond_the_centre(float x, float y, float z, float radius, bool hidden)
    {
        var eye = new Vector3(0f, 1.5f, -6f);

        Assert.Equal(hidden, ScenePass.Covers(eye, Vector3.Zero, 0.26f, new Vector3(x, y, z), radius));
    }

    [Fact]
    public void An_eye_inside_the_ball_sees_everything()
    {
        Assert.False(ScenePass.Covers(new Vector3(0f, 0f, -0.1f), Vector3.Zero, 0.26f, new Vector3(0f, 0f, 0.27f), 0.01f));
    }
}
