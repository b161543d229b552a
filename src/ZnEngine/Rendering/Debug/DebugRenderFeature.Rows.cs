using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Rendering;

public sealed partial class DebugRenderFeature
{
    /// <summary>A row built from a template; <see cref="parent"/> is where its object goes.</summary>
    public class BaseItem
    {
        public Transform? parent;

        public virtual void Instantiate()
        {
        }

        public virtual void OnEnable()
        {
        }
    }

    /// <summary>A labelled toggle row.</summary>
    public class ToggleParams : BaseItem
    {
        public static SceneObject? s_ToggleParamsTemplate;

        public Toggle? toggle;
        public SceneObject? rowObject;
        public string labelName = string.Empty;
        public Action<bool>? callBack;
        public Func<bool>? getActiveFunc;

        protected virtual SceneObject? Template => s_ToggleParamsTemplate;

        /// <summary>Combined rows carry their label on the toggle, plain rows on the row.</summary>
        protected virtual bool LabelOnToggle => false;

        public override void Instantiate()
        {
            SceneObject? template = Template;
            if (template is null)
            {
                return;
            }

            rowObject = SceneObject.Instantiate(template, parent ?? template.Transform.Parent);
            rowObject.SetActive(true);
            toggle = rowObject.GetComponentInChildren<Toggle>(true);
            SetText(LabelOnToggle && toggle is not null ? toggle.SceneObject : rowObject, k_LabelChild, labelName);
            toggle?.OnValueChanged.AddListener(v => callBack?.Invoke(v));
        }

        public override void OnEnable()
        {
            if (toggle is not null && getActiveFunc is not null)
            {
                toggle.SetIsOnWithoutNotify(getActiveFunc());
            }
        }
    }

    /// <summary>A toggle with a slider beside it (anti-aliasing switch and its quality).</summary>
    public class ToggleWithSliderParams : ToggleParams
    {
        public static SceneObject? s_ToggleWithSliderParamsTemplate;

        public Slider? slider;
        public Text? txtSliderName;
        public Action<float>? sliderValueChangedAction;
        public Func<float>? getSliderTypeValue;
        public string sliderName = string.Empty;
        public float minValue;
        public float maxValue = 1f;

        protected override SceneObject? Template => s_ToggleWithSliderParamsTemplate;

        protected override bool LabelOnToggle => true;

        public override void Instantiate()
        {
            base.Instantiate();
            if (rowObject is null)
            {
                return;
            }

            slider = rowObject.GetComponentInChildren<Slider>(true);
            if (slider is not null)
            {
                txtSliderName = FindText(slider.SceneObject, k_SliderLabelChild);
                slider.MinValue = minValue;
                slider.MaxValue = maxValue;
                slider.OnValueChanged.AddListener(v => sliderValueChangedAction?.Invoke(v));
            }
        }

        public override void OnEnable()
        {
            base.OnEnable();
            if (slider is not null && getSliderTypeValue is not null)
            {
                slider.Value = getSliderTypeValue();
                SetLabel(txtSliderName, sliderName + Number(slider.Value));
            }
        }
    }

    /// <summary>A toggle with a drop-down beside it (the layer row).</summary>
    public class ToggleWithDropDown : ToggleParams
    {
        public static SceneObject? s_ToggleWithDropDownTemplate;

        public Action<int>? onDropDownValueChanged;
        public Action<Toggle?, Dropdown>? onDropDownLoadFinish;

        protected override SceneObject? Template => s_ToggleWithDropDownTemplate;

        protected override bool LabelOnToggle => true;

        public Dropdown? dropdown { get; private set; }

        public override void Instantiate()
        {
            base.Instantiate();
            dropdown = rowObject?.GetComponentInChildren<Dropdown>(true);
            if (dropdown is not null)
            {
                dropdown.OnValueChanged.AddListener(i => onDropDownValueChanged?.Invoke(i));
                onDropDownLoadFinish?.Invoke(toggle, dropdown);
            }
        }
    }

    /// <summary>A switch of one post-processing component of the volume's profile.</summary>
    public class ToggleVolumeParams
    {
        public Type volumeType;
        public string labelName;

        public ToggleVolumeParams(Type volumeType, string labelName)
        {
            this.volumeType = volumeType;
            this.labelName = labelName;
        }
    }

    /// <summary>A plain slider row.</summary>
    public class SliderParams
    {
        public Action<float>? sliderValueChangedAction;
        public Func<float>? getSliderTypeValue;
        public string sliderName = string.Empty;
        public float minValue;
        public float maxValue = 1f;
    }

    /// <summary>A drop-down row (the quality tier).</summary>
    public class DropDownParams
    {
        public string labelName = string.Empty;
        public Action<int>? onDropDownValueChanged;
        public Action<Dropdown>? onDropDownLoadFinish;
    }

    /// <summary>A built plain slider row.</summary>
    public class SliderItem
    {
        public Slider? slider;
        public Text? txtSliderName;
    }

    private const string k_LabelChild = "txtName";
    private const string k_SliderLabelChild = "txtSliderName";

    internal static Text? FindText(SceneObject? root, string child)
    {
        if (root is null)
        {
            return null;
        }

        foreach (Text t in root.GetComponentsInChildren<Text>(true))
        {
            if (t.SceneObject.Name == child)
            {
                return t;
            }
        }

        return null;
    }

    private static void SetText(SceneObject? root, string child, string value) => SetLabel(FindText(root, child), value);

    private static void SetLabel(Text? text, string value)
    {
        if (text is not null)
        {
            text.TextValue = value;
        }
    }

    private static string Number(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The volume toggles in their order; "AutoExposure" last, forced off on an Android simulator.</summary>
    private static List<ToggleVolumeParams> VolumeRows() =>
    [
        new(typeof(Bloom), "Bloom"),
        new(typeof(Vignette), "Vignette"),
        new(typeof(ColorAdjustments), "Color Adjustments"),
        new(typeof(WhiteBalance), "White Balance"),
        new(typeof(ShadowsMidtonesHighlights), "Shadows Midtones Highlights"),
        new(typeof(Tonemapping), "Tonemapping"),
        new(typeof(ChromaticAberration), "Chromatic Aberration"),
        new(typeof(SplitToning), "SplitToning"),
        new(typeof(DepthOfField), "Depth Of Field"),
        new(typeof(AutoExposure), "AutoExposure"),
    ];
}
