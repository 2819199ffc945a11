-- Texts and colours of the first screen.
FirstScreenConfig = {
  title = '欢迎来到 Selvara',
  restart = '重新启动',
  background = { r = 0.08, g = 0.09, b = 0.14 },
  accent = { r = 0.86, g = 0.66, b = 0.28 },
  buttonText = { r = 1, g = 1, b = 1 },
}
