-- The demo screens that the first screen's menu opens, in menu order: the name that `--demo` takes, the button's
-- title and the module (its table has Show and Hide).
return {
  { name = 'richtext', title = '富文本与按钮', module = 'Modules/RichTextDemo' },
  { name = 'platform', title = '平台演示', module = 'Modules/PlatformDemo' },
  { name = 'lists', title = '列表与翻页', module = 'Modules/ListDemo' },
  { name = 'battle', title = '战斗演示', module = 'Modules/BattleDemo' },
  { name = 'uikit', title = '界面组件', module = 'Modules/UIKitDemo' },
  { name = 'effects', title = '特效演示', module = 'Modules/EffectsDemo' },
  { name = 'language', title = '多语言演示', module = 'Modules/LanguageDemo' },
  { name = 'quality', title = '画质与声音', module = 'Modules/QualityDemo' },
  { name = 'masks', title = '遮罩演示', module = 'Modules/MaskDemo' },
}
