/*
 * Shows one page of a ranking in a fixed pool of rows and moves between pages. Init builds the
 * pool once; a load then runs StartLoad, PopulateMemberItems and FinishLoad in that order, because
 * FinishLoad relies on the rank, totalPage and content height that the middle step stores. Next,
 * Previous and Looking change page first and then ask rankingPanel to refresh.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Online;

/// <summary>One ranking: 100 rows, the paging controls and the own-row jump.</summary>
public class RankingList : SceneComponent
{
    public RankingPanel rankingPanel;
    public CanvasGroup viewportCgr;
    public SceneObject loading;
    public UIRect contentRt, viewportRt;
    public UIText pageText;
    public SceneObject findBtn, nextBtn, previousBtn, pageBg;
    public float space = 12, height = 130;
    /// <summary>
    /// Own position in the whole ranking, counted from 1; -1 means there is none.
    /// </summary>
    public int rank = -1;
    public int totalPage;
    public int page = 1;

    public const float SCROLL_OFFSET = 160;

    public int Page
    {
        get => page;
        set { page = value; UpdatePageText(); }
    }

    public void Init()
    {
        if (contentRt == null || contentRt.childCount == 0) return;
        var first = contentRt.GetChild(0).sceneObject;
        while (contentRt.childCount < Config.pageSize) SceneObject.Instantiate(first, contentRt);
        for (int i = 0; i < contentRt.childCount; i++) PlaceRow((UIRect)contentRt.GetChild(i), i);
        DeactiveBtns();
    }

    /// <summary>
    /// Anchors the row to the top edge, so y runs downwards: with the default sizes row 0 sits at
    /// -12 and row 2 at -(12 + 2 * 142) = -296.
    /// </summary>
    void PlaceRow(UIRect row, int i)
    {
        row.anchorMin = new Vector2(0, 1); row.anchorMax = new Vector2(1, 1); row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(row.sizeDelta.X, height);
        row.anchoredPosition = new Vector2(0, -(space + i * (space + height)));
    }

    protected override void OnEnable() => DeactiveBtns();
    protected override void OnDisable() => DeactiveBtns();

    /// <summary>
    /// Hides the rows through alpha until FinishLoad restores it, so each start needs a finish.
    /// </summary>
    public void StartLoad()
    {
        if (viewportCgr != null) viewportCgr.alpha = 0;
        loading?.SetActive(true);
    }

    public void PopulateMemberItems(Ranking ranking)
    {
        var players = ranking.top100 ?? new List<Player>();
        int shown = 0;
        for (int i = 0; i < contentRt.childCount; i++)
        {
            var row = contentRt.GetChild(i).sceneObject;
            if (i < players.Count) { row.GetComponent<PlayerItem>().UpdateUi(players[i]); shown++; }
            else row.SetActive(false);
        }
        contentRt.sizeDelta = new Vector2(contentRt.sizeDelta.X, space + shown * (space + height));
        rank = ranking.pos;
        // The cast avoids integer division: 250 players at 100 per page give 3 pages, not 2.
        totalPage = (int)Math.Ceiling(ranking.total / (double)Config.pageSize);
    }

    public void FinishLoad()
    {
        int size = Config.pageSize;
        // Rank 205 on page 3 becomes row 5. Subtracting 1 before the remainder makes rank 200 row
        // 100 instead of 0. A rank on another page gives -1, which scrolls to the top.
        int row = rank != -1 && (page - 1) * size < rank && rank <= page * size ? (rank - 1) % size + 1 : -1;
        if (viewportCgr != null) viewportCgr.alpha = 1;
        loading?.SetActive(false);
        UpdateContainerPos(row);
        UpdateBtns();
        UpdatePageText();
    }

    public void UpdateContainerPos(int row)
    {
        if (row == -1) { contentRt.anchoredPosition = Vector2.Zero; return; }
        float viewH = viewportRt.rect.height, contentH = contentRt.rect.height;
        // Row 5 in a 1000 high view gives 65 + 12 + 568 - 500 + 160 = 305.
        float y = height * 0.5f + space + (space + height) * (row - 1) - viewH * 0.5f + SCROLL_OFFSET;
        // The inner Max keeps the upper bound at 0 when the content is shorter than the view;
        // Math.Clamp throws if it falls below the lower one.
        contentRt.anchoredPosition = new Vector2(0, Math.Clamp(y, 0, Math.Max(0, contentH - viewH)));
    }

    public void UpdateBtns()
    {
        pageBg?.SetActive(true);
        findBtn?.SetActive(rank != -1 && page != (int)Math.Ceiling(rank / (double)Config.pageSize));
        nextBtn?.SetActive(page < totalPage);
        previousBtn?.SetActive(page > 1);
    }

    public void Looking()
    {
        // Rank 205 leads to page 3; Max keeps a rank of -1 on page 1.
        page = Math.Max(1, (int)Math.Ceiling(rank / (double)Config.pageSize));
        UpdatePageText();
        UpdateBtns();
        rankingPanel.Refresh();
    }

    public void Next()
    {
        if (page >= totalPage) return;
        page++;
        UpdatePageText();
        UpdateBtns();
        rankingPanel.Refresh();
    }

    public void Previous()
    {
        if (page <= 1) return;
        page--;
        UpdatePageText();
        UpdateBtns();
        rankingPanel.Refresh();
    }

    public void UpdatePageText()
    {
        if (pageText != null) pageText.text = Utils.GetRankingFormat(page) + "/" + Utils.GetRankingFormat(totalPage);
    }

    public void DeactiveBtns()
    {
        findBtn?.SetActive(false);
        nextBtn?.SetActive(false);
        previousBtn?.SetActive(false);
        pageBg?.SetActive(false);
    }
}
