/*
 * Follows the chapter picture from a single piece on the board to the finished panel and on to the
 * map. Two tests play real levels, while the third opens the panel directly with a level's record.
 * The finished picture has one group of four pieces and one of six, and the tests check that just
 * the group fitting the chapter is active. Because the panel object is reused, the last test also
 * checks that closing gives back its textures and that reopening undoes what the map did to it.
 */
using System.Numerics;
using Engine.Core;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The chapter picture on the shipped game: the piece lying on the board, and the completed
/// picture that comes up after a chapter's last level and leads on to the map.
/// </summary>
public sealed class CollectionComposePanelTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    private MCollectionComposePanel Compose => _s.ui.GetPanel<MCollectionComposePanel>();

    [Fact]
    public void The_piece_on_the_board_shows_its_picture_at_half_the_pictures_size()
    {
        _s.Boot();
        _s.ReachLevel(10004);
        _s.Play(10004);
        // The game lays the piece two seconds after the level starts.
        _s.host.FramesUntil(() => _s.game.patchItem != null, "the picture piece of level 4");

        var image = _s.game.patchItem.GetView<CollectionPatchItemView>().bg_rawimage;
        Assert.NotNull(image.texture);
        Assert.Equal("lirrabel/assets/vbundles/texture/collection_patch/patch_1001_1.png", CollectionPatchItem.TexturePath("patch_1001_1.png"));
        // The size is checked twice: against half the loaded texture and against the constants, so
        // new artwork of other dimensions fails here until the constants match.
        Assert.Equal(new Vector2(image.texture.width, image.texture.height) / 2f, image.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(CollectionPatchItem.WIDTH, CollectionPatchItem.HEIGHT), image.rectTransform.sizeDelta);
        // The picture name passed to TexturePath already ends in .png, so a doubled extension in
        // the messages would mean it was appended again.
        Assert.DoesNotContain(_s.host.Messages(), line => line.Contains(".png.png"));
    }

    [Fact]
    public void Winning_a_chapters_last_level_brings_up_its_whole_picture_whose_tap_leads_to_the_map()
    {
        _s.Boot();
        _s.ReachLevel(10020);
        // A fixed seed, set before the level is dealt, makes the deal and the automatic play
        // repeatable.
        MPlayGame.random = new Random(3);
        _s.Play(10020);
        // Kept now, while the game is running, to be compared with the record the picture receives
        // after the game is won.
        var record = _s.game.levelDynamicData;
        var result = _s.ui.GetPanel<MBalancePanel>();
        int frame = 0;
        _s.host.FramesUntil(() =>
        {
            // Takes a pair on every third frame that has a game (counts 0, 3, 6 and so on); the
            // counter stands still while there is none.
            if (MPlayGame.current is { } game && frame++ % 3 == 0) game.AutoEliminate();
            return result.requestOpened || result.isOpened;
        }, "the result of level 20");

        // Stops just short of the 2.25 seconds, counted from when the result was first seen, to
        // prove the picture is neither open nor about to open.
        _s.Seconds(2.2f);
        var compose = Compose;
        Assert.False(_s.ui.IsPanelWillOpened(compose) || compose.isOpened, "the picture came before 2.25 s");
        _s.host.FramesUntil(() => compose.isOpened, "the completed picture");
        Assert.Same(record, compose.levelDynamicData);
        Assert.True(result.isOpened, "the result stays beneath the picture");

        var v = compose.view;
        Assert.True(v.collection_4_recttransform.gameObject.activeSelf);
        Assert.False(v.collection_6_recttransform.gameObject.activeSelf);
        foreach (var piece in new[] { v.collection_4_1_rawimage, v.collection_4_2_rawimage, v.collection_4_3_rawimage, v.collection_4_4_rawimage })
        {
            Assert.NotNull(piece.texture);
            Assert.Equal(Color.white, piece.color);
        }
        // What the map takes away when it has opened.
        Assert.NotNull(compose.animator);
        Assert.Same(compose.gameobject.transform, compose.rectTransform);

        GamingSession.Press(v.bg_button);
        var map = _s.ui.GetPanel<MLevelPanel>();
        // The map is still waiting to open at this point, and its first argument must be this very
        // panel, which it needs in order to take the picture away.
        Assert.Same(compose, _s.WaitingArgs(map)?[0]);
        Assert.True(result.requestClosed);
        // A second tap while the panels are already changing must not upset the sequence awaited
        // below.
        GamingSession.Press(v.bg_button);
        _s.UntilClosed<MBalancePanel>();
        _s.UntilClosed<MGamingPanel>();
        _s.UntilOpened<MLevelPanel>();
    }

    [Fact]
    public void A_later_chapter_shows_all_six_pieces_and_opens_whole_after_being_shrunk_away()
    {
        _s.Boot();
        // The record alone decides which pieces are shown, so no level has to be played for this
        // chapter.
        var record = _s.levels.GetLevelDynamicData(10050);
        var compose = Compose;
        Assert.True(_s.ui.OpenPanel(compose, true, null, record));
        _s.UntilOpened<MCollectionComposePanel>();

        var v = compose.view;
        Assert.True(v.collection_6_recttransform.gameObject.activeSelf);
        Assert.False(v.collection_4_recttransform.gameObject.activeSelf);
        var pieces = new[] { v.collection_6_1_rawimage, v.collection_6_2_rawimage, v.collection_6_3_rawimage, v.collection_6_4_rawimage, v.collection_6_5_rawimage, v.collection_6_6_rawimage };
        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.NotNull(pieces[i].texture);
            Assert.Equal(Color.white, pieces[i].color);
        }

        // As the map leaves it: shrunk to nothing, animator off, closed directly.
        compose.animator.enabled = false;
        compose.rectTransform.localScale = Vector3.Zero;
        _s.ui.ClosePanel(compose, true);
        _s.UntilClosed<MCollectionComposePanel>();
        var textures = V.Pool<VTexturePool>();
        // A use count of zero shows that the closed panel has returned its texture to the pool; a
        // leftover reference would keep the count above it.
        Assert.Equal(0, textures.GetAssetUseCount(CollectionPatchItem.TexturePath("patch_1002_1.png")));

        Assert.True(_s.ui.OpenPanel(compose, true, null, record));
        _s.UntilOpened<MCollectionComposePanel>();
        // Opening has to restore the scale and the animator itself, otherwise the reused panel
        // would come up invisible and motionless.
        Assert.Equal(Vector3.One, compose.rectTransform.localScale);
        Assert.True(compose.animator.enabled);
    }
}
